/*
 * Turns time spent drifting into a charge, and a strong enough charge into a car boost on release.
 * Initalize binds the bar to one kart and must run first, since Update does nothing without a live
 * one. Each frame Update either waits out the pause after a hit, charges while the car drifts, or
 * handles the release on the first frame without drift; a running boost then drains in that same
 * call. Charge and drain keep separate clocks, so a new drift can charge while the last boost
 * still empties. A hit clears both and starts the pause.
 */
using System.Numerics;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;

namespace Project.Scripts.UI;

/// <summary>The drift charge bar: a long enough drift turns into a boost when released.</summary>
public class DriftBoostIndicator : Behaviour
{
    /// <summary>The look of the charge fill: yellow while charging, blue from half, purple when full.</summary>
    public enum FillLook { Yellow, Blue, Purple }

    public const string NormalState = "Normal", HighlightedState = "Highlighted";
    /// <summary>Seconds of drifting that fill the bar.</summary>
    public const float Duration = 3f;
    /// <summary>Seconds after a hit during which the bar ignores drifting.</summary>
    public const float CancelDriftDuration = 2f;
    /// <summary>Charge from which a release boosts.</summary>
    public const float BoostCharge = 0.5f;
    public const float DriftBoost = 15f;

    /// <summary>The object whose scale shows the "Highlighted" state (the bar by default).</summary>
    public RectTransform? animator;
    public RectTransform? rectTransform;
    public Image? fillImage;
    public Image? fillBoostImage;
    public RectTransform? fillEffect;
    public RectTransform? fillBoostEffect;
    public Sprite? yellowSprite, blueSprite, purpleSprite;
    public Color yellowColor = Constants.YellowDrift, blueColor = Constants.BlueDrift, purpleColor = Constants.PurpleDrift;
    /// <summary>The label shown when the bar is full.</summary>
    public Text? text;
    public AudioTrack? fillBoostTrack;

    /// <summary>
    /// Seconds of the current drift. A value above zero once drifting has stopped is what tells
    /// Update that a release is due.
    /// </summary>
    public float _startTime;
    /// <summary>
    /// Position on the drain clock, where 0 means a full boost bar and Duration an empty one. It
    /// counts up, so a higher value leaves less boost to show.
    /// </summary>
    public float _boostStartTime;
    /// <summary>
    /// True from a boosting release until the drain ends. While it is set, Drain owns the boost
    /// fill and Charging leaves that image alone.
    /// </summary>
    public bool _isBoostUsed;
    public float _barSize;
    public DriftSpark? _driftEffect;
    public CarEffects? _carEffects;
    public bool _isDriftCanceled;
    public float _cancelDriftStartTime;
    public bool _isAnimHighlighted;

    private FillLook _look;
    private Action? _blastListener;
    private CarEffects? _subscribed;
    /// <summary>The pool had no spark: asked again only for the next kart.</summary>
    private bool _noDriftEffect;

    public FillLook Look => _look;
    public float Charge => fillImage.IsAlive() ? fillImage!.FillAmount : 0f;
    public float BoostFill => fillBoostImage.IsAlive() ? fillBoostImage!.FillAmount : 0f;
    public bool IsHighlighted => _isAnimHighlighted;
    public bool TextShown => text.IsAlive() && text!.SceneObject.ActiveSelf;
    public bool ChargeTipShown => Shown(fillEffect);
    public bool BoostTipShown => Shown(fillBoostEffect);

    /// <summary>
    /// Binds the bar to a kart and starts from a clean state; a pause left from the previous kart
    /// is dropped too. A null kart is accepted, and the bar then stays idle.
    /// </summary>
    public void Initalize(CarEffects carEffects)
    {
        _carEffects = carEffects;
        // The width is measured here and PlaceTip relies on it, so a bar resized later places its
        // tips by the old width until the next call.
        if (rectTransform.IsAlive()) _barSize = rectTransform!.Rect.Width;
        // one subscription per bar, moved to the new kart
        _blastListener ??= OnKartBlast;
        if (_subscribed.IsAlive()) _subscribed!.disableDriftProgress.RemoveListener(_blastListener);
        _subscribed = carEffects;
        carEffects?.disableDriftProgress.AddListener(_blastListener);
        _isDriftCanceled = false;
        _cancelDriftStartTime = 0f;
        // The new kart may ask the pool again even if the last request came back empty.
        _noDriftEffect = false;
        Reset();
    }

    /// <summary>
    /// Clears charge, boost and visuals but keeps the kart, its subscription and the pause after a
    /// hit, which OnKartBlast sets just before calling this.
    /// </summary>
    public void Reset()
    {
        if (_driftEffect.IsAlive()) _driftEffect!.SceneObject.SetActive(false);
        SetTrigger(NormalState);
        _startTime = 0f;
        _boostStartTime = 0f;
        _isBoostUsed = false;
        SetFill(fillImage, 0f);
        SetFill(fillBoostImage, 0f);
        SetLook(FillLook.Yellow);
        Show(text, false);
        Show(fillEffect, false);
        Show(fillBoostEffect, false);
    }

    public void OnKartBlast()
    {
        _isDriftCanceled = true;
        // Each hit restarts the pause, so a second hit after 1.5 seconds makes it last 3.5 seconds
        // in total.
        _cancelDriftStartTime = 0f;
        Reset();
    }

    public override void OnDestroy()
    {
        // The kart can outlive the bar, and its event would otherwise go on calling a destroyed
        // object.
        if (_subscribed.IsAlive() && _blastListener != null) _subscribed!.disableDriftProgress.RemoveListener(_blastListener);
        if (animator.IsAlive()) Tween.Kill(animator!);
    }

    public override void Update()
    {
        if (!_carEffects.IsAlive()) return;
        float dt = Time.DeltaTime;
        if (_isDriftCanceled)
        {
            _cancelDriftStartTime += dt;
            // The frame that ends the pause still returns below, so a drift held through it starts
            // charging from zero on the next frame.
            if (_cancelDriftStartTime > CancelDriftDuration) _isDriftCanceled = false;
            return;
        }

        // A kart without a controller fails the pattern and counts as not drifting.
        bool drifting = _carEffects!.CarController is { isDrifting: true };
        // The order matters: Released sets the elapsed drift back to zero, so it runs once per
        // drift, and the last branch only catches a highlight left on with no charge behind it.
        if (drifting) Charging(dt);
        else if (_startTime > 0f) Released();
        else if (_isAnimHighlighted) SetTrigger(NormalState);

        if (_isBoostUsed) Drain(dt);
    }

    /// <summary>
    /// Adds one frame to the charge and redraws it. With a Duration of 3 seconds, 0.75 seconds
    /// gives a fill of 0.25 and stays yellow, 1.5 seconds gives 0.5 and turns blue, and 3 seconds
    /// or more is full and purple.
    /// </summary>
    private void Charging(float dt)
    {
        var spark = DriftEffect();
        if (spark != null) spark.SceneObject.SetActive(true);
        if (!_isAnimHighlighted) SetTrigger(HighlightedState);
        _startTime += dt;
        if (_startTime < Duration)
        {
            float fill = _startTime / Duration;
            // The bar needs no yellow look here, because Reset and Released have already set it;
            // only the spark is coloured.
            if (fill < BoostCharge) spark?.SetColor(Constants.YellowDrift);
            else
            {
                SetLook(FillLook.Blue);
                spark?.SetColor(Constants.BlueDrift);
            }
            PlaceTip(fillEffect, fill);
            Show(fillEffect, true);
            SetFill(fillImage, fill);
            // During a drain this image shows the boost that is left, so the new charge must not
            // overwrite it.
            if (!_isBoostUsed) SetFill(fillBoostImage, fill);
            Show(text, false);
        }
        else
        {
            // The tip is still visible only on the first full frame, as it is hidden just below.
            // Testing it before that makes the sound play once per full charge, not on every frame
            // the drift is held.
            if (ChargeTipShown && fillBoostTrack != null) AudioManager.Instance?.PlayTrack(fillBoostTrack);
            spark?.SetColor(Constants.PurpleDrift);
            Show(fillEffect, false);
            SetLook(FillLook.Purple);
            // a full charge reads as a full bar
            SetFill(fillImage, 1f);
            if (!_isBoostUsed) SetFill(fillBoostImage, 1f);
            Show(text, true);
        }
    }

    /// <summary>
    /// Ends a drift: decides on the boost from the charge shown, then empties the charge bar for
    /// the next drift.
    /// </summary>
    private void Released()
    {
        if (_isAnimHighlighted) SetTrigger(NormalState);
        if (_driftEffect.IsAlive()) _driftEffect!.SceneObject.SetActive(false);
        Show(fillEffect, false);
        // Starts the drain where the charge stopped. After 1.8 seconds the fill is 0.6 and the
        // clock starts at 1.2, which Drain reads as 1 - 1.2 / 3 = 0.6 and empties over 1.8
        // seconds. A drift longer than Duration is held at 0 and drains for the full 3 seconds.
        _boostStartTime = MathF.Max(0f, Duration - _startTime);
        _startTime = 0f;
        // Read from the fill image, so it must come before that image is emptied below. Without a
        // live image the charge is 0 and cannot start a boost by itself.
        float charge = Charge;
        if (charge >= BoostCharge || _isBoostUsed)
        {
            // a weak release still boosts while the last boost drains
            _isBoostUsed = true;
            SetFill(fillBoostImage, MathF.Max(BoostFill, charge));
            _carEffects!.Boost(DriftBoost);
        }
        else SetFill(fillBoostImage, 0f);
        SetLook(FillLook.Yellow);
        SetFill(fillImage, 0f);
        Show(text, false);
    }

    /// <summary>
    /// Empties the boost bar in real time and moves its tip along. When the clock reaches Duration
    /// the boost flag is cleared, which gives the boost fill back to Charging and makes weak
    /// releases count as weak again.
    /// </summary>
    private void Drain(float dt)
    {
        _boostStartTime += dt;
        if (_boostStartTime < Duration)
        {
            float fill = 1f - _boostStartTime / Duration;
            SetFill(fillBoostImage, fill);
            PlaceTip(fillBoostEffect, fill);
            Show(fillBoostEffect, true);
        }
        else
        {
            Show(fillBoostEffect, false);
            _boostStartTime = 0f;
            SetFill(fillBoostImage, 0f);
            _isBoostUsed = false;
        }
    }

    /// <summary>The pooled spark, fetched on first need and parented to the kart with its own local pose.</summary>
    private DriftSpark? DriftEffect()
    {
        // A spark is reused only while it still hangs on the current kart; after a change of kart,
        // or once it has been moved elsewhere, another is taken from the pool.
        if (_driftEffect.IsAlive() && _driftEffect!.Transform.Parent == _carEffects!.Transform) return _driftEffect;
        // A missing pool is not remembered as a failure, so the next drifting frame tries again,
        // while an empty answer from the pool stops further requests.
        if (_noDriftEffect || Spawnner.Instance is not { } pool) return null;
        _driftEffect = pool.GetPoolPrefab<DriftSpark>(DriftSpark.PoolKey);
        _noDriftEffect = _driftEffect == null;
        _driftEffect?.Transform.SetParent(_carEffects!.Transform, worldPositionStays: false);
        return _driftEffect;
    }

    private void SetLook(FillLook look)
    {
        // Recorded before the image check, so Look stays right on a bar without a fill image.
        _look = look;
        if (!fillImage.IsAlive()) return;
        var (sprite, colour) = look switch
        {
            FillLook.Blue => (blueSprite, blueColor),
            FillLook.Purple => (purpleSprite, purpleColor),
            _ => (yellowSprite, yellowColor),
        };
        fillImage!.Sprite = sprite;
        fillImage.Color = colour;
    }

    /// <summary>The bar's two states: highlighted (a little larger) while drifting, normal otherwise.</summary>
    private void SetTrigger(string state)
    {
        _isAnimHighlighted = state == HighlightedState;
        if (!animator.IsAlive()) return;
        // Stops a scale still running, so that two tweens do not pull the same transform towards
        // different sizes.
        Tween.Kill(animator!);
        Tween.Scale(animator!.Transform, _isAnimHighlighted ? 1.08f : 1f, 0.15f);
    }

    private void PlaceTip(RectTransform? tip, float fill)
    {
        if (!tip.IsAlive()) return;
        // The fill is a fraction of the bar's width: on a bar 200 wide, 0.25 puts the tip at x =
        // 50. Its height is kept.
        tip!.AnchoredPosition = new Vector2(fill * _barSize, tip.AnchoredPosition.Y);
    }

    private static void SetFill(Image? image, float fill)
    {
        if (image.IsAlive()) image!.FillAmount = fill;
    }

    private static void Show(Component? part, bool show)
    {
        // Acts only on a real change, since the callers ask for the same state frame after frame.
        if (part.IsAlive() && part!.SceneObject.ActiveSelf != show) part.SceneObject.SetActive(show);
    }

    private static bool Shown(Component? part) => part.IsAlive() && part!.SceneObject.ActiveSelf;
}
