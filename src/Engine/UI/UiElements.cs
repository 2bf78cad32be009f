using System.Numerics;

namespace Kovir.Engine.UI;

/// <summary>A named picture for the UI. The look (a drawn icon, a rendered portrait) is resolved by the backend by name.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width = 64, int height = 64)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public override string ToString() => Name;
}

/// <summary>
/// The listeners of a UI event as one array, replaced on every change: an invoke runs over the array it found, so
/// changes made by a listener wait, and a change (made while a scene is built) is what copies, not an invoke.
/// </summary>
internal struct ListenerArray<TDelegate> where TDelegate : Delegate
{
    private TDelegate[]? _items;

    public readonly TDelegate[] Items => _items ?? Array.Empty<TDelegate>();

    public void Add(TDelegate a)
    {
        var old = Items;
        var grown = new TDelegate[old.Length + 1];
        old.CopyTo(grown, 0);
        grown[^1] = a;
        _items = grown;
    }

    /// <summary>Removes the first listener equal to the one given, as a list would.</summary>
    public void Remove(TDelegate a)
    {
        var old = Items;
        int at = Array.IndexOf(old, a);
        if (at < 0) return;
        var shrunk = new TDelegate[old.Length - 1];
        Array.Copy(old, shrunk, at);
        Array.Copy(old, at + 1, shrunk, at, old.Length - at - 1);
        _items = shrunk;
    }

    public void Clear() => _items = null;
}

/// <summary>An action list that UI events invoke in order. A failing listener is logged and the rest still run.</summary>
public class UiEvent
{
    private ListenerArray<Action> _listeners;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Items.Length;

    public void Invoke()
    {
        foreach (var l in _listeners.Items)
        {
            try { l(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}

public class UiEvent<T>
{
    private ListenerArray<Action<T>> _listeners;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Items.Length;

    public void Invoke(T value)
    {
        foreach (var l in _listeners.Items)
        {
            try { l(value); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}

/// <summary>Base of UI behaviours: gives them a rectangle (added on first use when the object has none).</summary>
public abstract class UiBehaviour : Behaviour
{
    private RectTransform? _rect;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect is { IsDestroyed: false }) return _rect;
            _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return _rect;
        }
    }
}

/// <summary>Base of drawn UI elements.</summary>
public abstract class Graphic : UiBehaviour
{
    private Color _tint = Color.White, _fadeFrom, _fadeTo;
    private float _fadeTime, _fadeDuration;
    private bool _fadeUnscaled;
    internal bool Fading;

    public Color Color { get; set; } = Color.White;
    /// <summary>Takes part in pointer hit tests (blocks what lies under it, even when fully transparent).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>Multiplied into the drawn colour: selectable state tints and cross-fades.</summary>
    public Color TintColor => _tint;

    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour drawn before canvas-group alpha: colour times tint.</summary>
    public Color DrawColor => new(Color.R * _tint.R, Color.G * _tint.G, Color.B * _tint.B, Color.A * _tint.A);

    /// <summary>Fades the tint to a colour over a duration (0: at once); without useAlpha the tint's alpha stays.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target = target with { A = (Fading ? _fadeTo : _tint).A };
        StartFade(target, duration, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha over a duration (0: at once).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var target = (Fading ? _fadeTo : _tint) with { A = alpha };
        StartFade(target, duration, ignoreTimeScale);
    }

    private void StartFade(Color target, float duration, bool unscaled)
    {
        if (duration <= 0f || SceneObject == null)
        {
            _tint = target;
            Fading = false;
            return;
        }
        _fadeFrom = _tint;
        _fadeTo = target;
        _fadeTime = 0f;
        _fadeDuration = duration;
        _fadeUnscaled = unscaled;
        if (!Fading)
        {
            Fading = true;
            SceneObject.Runtime.Ui.AddFading(this);
        }
    }

    /// <summary>Advances a cross-fade; false once it has ended.</summary>
    internal bool StepFade(float scaledDelta, float unscaledDelta)
    {
        if (!Fading) return false;
        _fadeTime += _fadeUnscaled ? unscaledDelta : scaledDelta;
        float t = Math.Clamp(_fadeTime / _fadeDuration, 0f, 1f);
        _tint = Color.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1f) Fading = false;
        return Fading;
    }

    /// <summary>Whether a local point (relative to the pivot) counts as a hit, once inside the rectangle.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 local) => true;

    /// <summary>Sizes the rectangle to the content's own size, when it has one.</summary>
    public virtual void SetNativeSize() { }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>A sprite or a flat (optionally rounded) rectangle, optionally partly filled.</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Fraction shown when the type is Filled, from 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
    /// <summary>Where the fill starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius in canvas units for a rounded panel (0: square corners).</summary>
    public float CornerRadius { get; set; }
    /// <summary>Width of a border line drawn inside the edge, in canvas units (0: none).</summary>
    public float BorderWidth { get; set; }
    public Color BorderColor { get; set; } = Color.White;

    public override void SetNativeSize()
    {
        if (Sprite == null) return;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = new Vector2(Sprite.Width, Sprite.Height);
    }
}

/// <summary>A picture shown whole or by a part of it (uv rectangle from 0 to 1).</summary>
public class RawImage : Graphic
{
    public Sprite? Texture { get; set; }
    /// <summary>A picture in memory shown in place of the sprite; <see cref="PictureFrame"/> picks the frame of an animated one.</summary>
    public Texture2D? Picture { get; set; }
    public int PictureFrame { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override void SetNativeSize()
    {
        if (Texture == null) return;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = new Vector2(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height);
    }
}

/// <summary>Draws a copy of the object's graphic behind it, offset: a drop shadow.</summary>
public class Shadow : Behaviour
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    /// <summary>Offset in canvas units, y up (the default drops the shadow right and down).</summary>
    public Vector2 EffectDistance { get; set; } = new(2f, -2f);
}

/// <summary>Draws the graphic's shape four times around it: an outline.</summary>
public class Outline : Shadow { }

/// <summary>Fades and gates a subtree of UI.</summary>
public class CanvasGroup : Behaviour
{
    /// <summary>Multiplies the alpha of everything below.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>When false, no selectable below reacts.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When false, the pointer passes through everything below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one have no effect below it.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips drawing and pointer hits of its descendants to its rectangle.</summary>
public class RectMask2D : UiBehaviour { }

/// <summary>A clip like <see cref="RectMask2D"/>, on an object with a graphic that can stay hidden.</summary>
public class Mask : RectMask2D
{
    public bool ShowMaskGraphic { get; set; } = true;
}
