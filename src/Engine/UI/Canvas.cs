using System.Numerics;

namespace Kovir.Engine.UI;

/// <summary>
/// Root of a UI tree, drawn over the 3D scene. Canvases draw by sorting layer, then from the lowest sort order up
/// (equal orders in the order they were enabled), and the pointer reaches the highest first. A canvas inside another
/// canvas is drawn as part of the outer one unless it overrides the sorting.
/// </summary>
public class Canvas : Behaviour
{
    private int _sortOrder;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            SceneObject?.Runtime.Ui.CanvasOrderChanged();
        }
    }

    private bool _overrideSorting;
    private string _sortingLayerName = DefaultSortingLayer;

    public const string DefaultSortingLayer = "Default";

    /// <summary>
    /// A canvas inside another one draws and takes the pointer on its own, by its own sorting layer and order,
    /// instead of as part of the outer canvas. A root canvas sorts on its own anyway.
    /// </summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting == value) return;
            _overrideSorting = value;
            SceneObject?.Runtime.Ui.CanvasOrderChanged();
        }
    }

    /// <summary>The sorting layer (one of <see cref="UiSystem.SortingLayers"/>); layers draw in their listed order, before the sort order counts.</summary>
    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            value = string.IsNullOrEmpty(value) ? DefaultSortingLayer : value;
            if (_sortingLayerName == value) return;
            _sortingLayerName = value;
            SceneObject?.Runtime.Ui.CanvasOrderChanged();
        }
    }

    /// <summary>Draws as a tree of its own: a root canvas, or a nested one that overrides the sorting.</summary>
    public bool IsSortingCanvas => IsRootCanvas || _overrideSorting;

    /// <summary>Enable order, breaking ties of equal sort orders.</summary>
    internal long Sequence;

    public override void OnEnable() => SceneObject.Runtime.Ui.Register(this);
    public override void OnDisable() => SceneObject.Runtime.Ui.Unregister(this);

    /// <summary>No canvas above it: it maps its tree onto the whole screen.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (p.SceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (p.SceneObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>Screen pixels per canvas unit (from the scaler on the root canvas; 1 without one).</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            var scaler = root.GetComponent<CanvasScaler>();
            var rt = SceneObject.Runtime;
            if (scaler == null || !scaler.Enabled) return 1f;
            float f = scaler.ScaleFactor(Math.Max(1, rt.ScreenWidth), Math.Max(1, rt.ScreenHeight));
            return f > 0 && float.IsFinite(f) ? f : 1f;
        }
    }

    /// <summary>The canvas size in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 Size
    {
        get
        {
            var rt = SceneObject.Runtime;
            return new Vector2(rt.ScreenWidth, rt.ScreenHeight) / ScaleFactor;
        }
    }

    /// <summary>Screen pixels (from the bottom-left, y up) to canvas units from the canvas's bottom-left corner.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    /// <summary>The mouse pointer in canvas units from the bottom-left corner, y up.</summary>
    public Vector2 PointerPosition => ScreenToCanvas(SceneObject.Runtime.Input.MousePosition);

    /// <summary>Applies layout groups and size fitters of every canvas now, as before drawing.</summary>
    public static void ForceUpdateCanvases() => Runtime.Current.Ui.UpdateLayout();

    internal void GetRootFrame(out Rect rect, out Matrix3x2 world)
    {
        var rt = SceneObject.Runtime;
        float w = Math.Max(1, rt.ScreenWidth), h = Math.Max(1, rt.ScreenHeight);
        float s = ScaleFactor;
        rect = new Rect(-w / s / 2, -h / s / 2, w / s, h / s);
        world = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(w / 2, h / 2);
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a canvas against a reference resolution, matching width (0) or height (1) or a blend.</summary>
public class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    public float MatchWidthOrHeight { get; set; }
    /// <summary>The scale in constant-pixel-size mode.</summary>
    public float ConstantScale { get; set; } = 1f;

    /// <summary>The scale factor for a screen size: width and height ratios blended logarithmically.</summary>
    public float ScaleFactor(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ConstantScale;
        float w = MathF.Log2(screenWidth / ReferenceResolution.X);
        float h = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2f, w + (h - w) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
    }
}

/// <summary>
/// Lists the UI objects of its canvas under a screen point. Every canvas takes pointer input; a disabled
/// raycaster on a canvas object turns the pointer off for that canvas.
/// </summary>
public class GraphicRaycaster : Behaviour
{
    /// <summary>Appends the hits of this object's canvas at the point, topmost first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || !canvas.IsActiveAndEnabled || !IsActiveAndEnabled) return;
        SceneObject.Runtime.Ui.RaycastCanvas(canvas.RootCanvas, eventData.Position, results, respectRaycaster: false);
    }
}
