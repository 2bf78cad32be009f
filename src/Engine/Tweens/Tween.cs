/*
 * Creates tweens and steps them once per frame. The static factories wrap a getter, a setter and a
 * lerp function in a Tweener and hand it to the current runtime's TweenManager, which applies the
 * defaults and lists it. Step then moves the top-level tweens by the frame time, while those
 * adopted by a sequence are dropped from the list and driven by their parent. Control by target or
 * id searches the same list. Killing only marks a tween; Step alone removes entries, so code that
 * reads the list has to check IsActive and Parent itself.
 */
using System.Numerics;
using Kovir.Engine.UI;
using EColor = Kovir.Engine.Color;
using TweenSequence = Kovir.Engine.Tweens.Sequence;

namespace Kovir.Engine.Tweens;

/// <summary>The running tweens of one runtime, stepped once per frame in the after-update stage.</summary>
public sealed class TweenManager
{
    private readonly Runtime _runtime;
    /// <summary>
    /// Kept in creation order, which is also the stepping order: when two tweens write the same
    /// property, the later created one wins the frame.
    /// </summary>
    private readonly List<Tweener> _tweens = new();

    internal TweenManager(Runtime runtime) => _runtime = runtime;

    /// <summary>Tweens created from now on run on unscaled time (they keep going at time scale 0).</summary>
    public bool DefaultUnscaled { get; set; }
    public Ease DefaultEase { get; set; } = Ease.OutQuad;
    public bool DefaultAutoKill { get; set; } = true;

    /// <summary>Playing or paused top-level tweens not yet killed.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                if (t.IsActive && t.Parent == null) n++;
            return n;
        }
    }

    /// <summary>
    /// The defaults are copied here, so changing them later does not touch existing tweens, and a
    /// Set... call made after creation overrides them.
    /// </summary>
    internal T Add<T>(T t) where T : Tweener
    {
        t.Unscaled = DefaultUnscaled;
        t.AutoKill = DefaultAutoKill;
        // A sequence keeps the linear ease from its constructor; a default such as out-quad would
        // warp the time of all its children.
        if (t is not TweenSequence) t.EaseType = DefaultEase;
        _tweens.Add(t);
        return t;
    }

    /// <summary>Advances every playing tween by this frame's scaled or unscaled time.</summary>
    public void Step()
    {
        var clock = _runtime.Clock;
        float scaled = clock.FrameDeltaTime, unscaled = clock.UnscaledDeltaTime;
        // The count is taken before the loop, so a tween created by a callback during this step is
        // first moved in the next one. Indexing rather than foreach lets the list grow meanwhile.
        int count = _tweens.Count;
        bool dead = false;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            // A tween stays listed after a sequence adopts it until this pass marks it for
            // removal; its parent moves it from then on.
            if (!t.IsActive || t.Parent != null) { dead = true; continue; }
            if (!t.IsPlaying) continue;
            // Start-up code and callbacks catch their own exceptions, so what arrives here comes
            // mainly from a setter. Only the failing top-level tween is killed, but if a nested
            // child threw, that is the whole sequence around it.
            try { t.Step(t.Unscaled ? unscaled : scaled); }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                t.Kill();
            }
            if (!t.IsActive) dead = true;
        }
        // Removal waits until the loop is over so that the indices stay valid, and is skipped when
        // nothing died.
        if (dead) _tweens.RemoveAll(static t => !t.IsActive || t.Parent != null);
    }

    /// <summary>
    /// Maps a rectangle to its transform, so killing by transform also finds an AnchoredMove made
    /// on the RectTransform, and the other way round. Any other object is its own key.
    /// </summary>
    internal static object? Key(object? target) => target is RectTransform rt ? rt.Transform : target;

    /// <summary>
    /// The id is compared with the target as passed, by Equals, so equal strings match even when
    /// they are different instances. Tweens inside a sequence do not match; only the sequence
    /// itself can be found.
    /// </summary>
    private static bool Matches(Tweener t, object target) =>
        t.IsActive && t.Parent == null && (Equals(Key(t.Target), Key(target)) || Equals(t.Id, target));

    /// <summary>Kills the tweens of a target (or with that id); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        // The count is read afresh on each pass, so a tween that a kill or complete callback
        // starts on the same target is killed in this call too.
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!Matches(t, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            // Children go silent with their sequence: they are not killed one by one, so their own
            // KillCallback does not fire.
            if (!t.IsActive || t.Parent != null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>
    /// A tween still waiting out its delay counts as tweening, a paused one does not.
    /// </summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (Matches(t, target) && t.IsPlaying) return true;
        return false;
    }

    public int Complete(object target) => ForEach(target, static t => t.Complete());
    public int Pause(object target) => ForEach(target, static t => t.Pause());
    public int Play(object target) => ForEach(target, static t => t.Play());

    /// <summary>
    /// Returns the number of matches, not of changes: Complete on an endless tween does nothing,
    /// yet that tween is counted.
    /// </summary>
    private int ForEach(object target, Action<Tweener> action)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!Matches(t, target)) continue;
            action(t);
            n++;
        }
        return n;
    }
}

/// <summary>
/// Creates tweens on the current runtime. Each plays at once (after its delay) with the default ease (out-quad)
/// and the default time (<see cref="DefaultUnscaled"/>), and is killed when complete. Example:
/// <c>Tween.Scale(panel.Transform, 1f, 0.3f).SetEase(Ease.OutBack).OnComplete(Show);</c>
/// </summary>
public static class Tween
{
    /// <summary>
    /// Looked up on each use, so this class holds no state, and a tween stays with the manager that
    /// was current when it was created.
    /// </summary>
    private static TweenManager M => Runtime.Current.Tweens;

    /// <summary>Tweens created from now on run on unscaled time, so they keep going at time scale 0.</summary>
    public static bool DefaultUnscaled
    {
        get => M.DefaultUnscaled;
        set => M.DefaultUnscaled = value;
    }

    public static Ease DefaultEase
    {
        get => M.DefaultEase;
        set => M.DefaultEase = value;
    }

    public static bool DefaultAutoKill
    {
        get => M.DefaultAutoKill;
        set => M.DefaultAutoKill = value;
    }

    public static int Count => M.Count;

    // ------------------------------------------------------------------ transforms

    /// <summary>World position (for UI: the pivot in screen pixels).</summary>
    public static Tweener<Vector3> Move(Transform t, Vector3 to, float duration) =>
        Make(t, () => t.Position, v => t.Position = v, to, duration, TweenLerp.Vec3, TweenLerp.AddVec3);

    /// <summary>
    /// The setter reads the whole position again each frame and replaces only X, so MoveX and MoveY
    /// can run side by side on one transform. Move writes all three axes.
    /// </summary>
    public static Tweener<float> MoveX(Transform t, float to, float duration) =>
        Make(t, () => t.Position.X, v => t.Position = t.Position with { X = v }, to, duration, TweenLerp.Float, TweenLerp.AddFloat);

    public static Tweener<float> MoveY(Transform t, float to, float duration) =>
        Make(t, () => t.Position.Y, v => t.Position = t.Position with { Y = v }, to, duration, TweenLerp.Float, TweenLerp.AddFloat);

    /// <summary>Local position (for UI: the pivot relative to the parent's pivot).</summary>
    public static Tweener<Vector3> LocalMove(Transform t, Vector3 to, float duration) =>
        Make(t, () => t.LocalPosition, v => t.LocalPosition = v, to, duration, TweenLerp.Vec3, TweenLerp.AddVec3);

    public static Tweener<float> LocalMoveX(Transform t, float to, float duration) =>
        Make(t, () => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, to, duration, TweenLerp.Float, TweenLerp.AddFloat);

    public static Tweener<float> LocalMoveY(Transform t, float to, float duration) =>
        Make(t, () => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, to, duration, TweenLerp.Float, TweenLerp.AddFloat);

    public static Tweener<Vector2> AnchoredMove(RectTransform rt, Vector2 to, float duration) =>
        Make(rt, () => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, duration, TweenLerp.Vec2, TweenLerp.AddVec2);

    public static Tweener<float> AnchoredMoveX(RectTransform rt, float to, float duration) =>
        Make(rt, () => rt.AnchoredPosition.X, v => rt.AnchoredPosition = rt.AnchoredPosition with { X = v }, to, duration, TweenLerp.Float, TweenLerp.AddFloat);

    public static Tweener<float> AnchoredMoveY(RectTransform rt, float to, float duration) =>
        Make(rt, () => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }, to, duration, TweenLerp.Float, TweenLerp.AddFloat);

    public static Tweener<Vector2> SizeDelta(RectTransform rt, Vector2 to, float duration) =>
        Make(rt, () => rt.SizeDelta, v => rt.SizeDelta = v, to, duration, TweenLerp.Vec2, TweenLerp.AddVec2);

    public static Tweener<Vector3> Scale(Transform t, Vector3 to, float duration) =>
        Make(t, () => t.LocalScale, v => t.LocalScale = v, to, duration, TweenLerp.Vec3, TweenLerp.AddVec3);

    public static Tweener<Vector3> Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to), duration);

    /// <summary>
    /// World rotation to Euler angles (degrees). Fast takes the shortest way; FastBeyond360 turns through the
    /// angles as given (0 to 360 is a full turn); LocalAxisAdd adds the angles about the object's own axes.
    /// </summary>
    public static Tweener Rotate(Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        RotateImpl(t, euler, duration, mode, local: false);

    public static Tweener LocalRotate(Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        RotateImpl(t, euler, duration, mode, local: true);

    /// <summary>
    /// The branches build tweens of different value types (Vector3 or Quaternion), which is why the
    /// result is the untyped Tweener.
    /// </summary>
    private static Tweener RotateImpl(Transform t, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        switch (mode)
        {
            case RotateMode.FastBeyond360:
                // Euler angles are interpolated as plain numbers: from 0 to 360 the halfway value
                // is 180. As quaternions both ends would be the same rotation and nothing would
                // turn.
                return Make(t, () => local ? t.LocalEulerAngles : t.EulerAngles,
                    v => { if (local) t.LocalEulerAngles = v; else t.EulerAngles = v; }, euler, duration, TweenLerp.Vec3, TweenLerp.AddVec3);
            case RotateMode.LocalAxisAdd:
            {
                var start = Quaternion.Identity;
                // The getter runs at start-up and has a side effect: it stores the starting
                // rotation and reports zero, so the tween value is the angle added so far. For 90
                // degrees at eased progress 0.5 the setter applies start * 45 degrees. Building on
                // the stored start instead of the current rotation keeps steps from accumulating.
                // The local flag plays no part here.
                return Make(t, () => { start = t.LocalRotation; return Vector3.Zero; },
                    v => t.LocalRotation = start * MathUtil.FromEulerDegrees(v), euler, duration, TweenLerp.Vec3, TweenLerp.AddVec3);
            }
            default:
            {
                var to = MathUtil.FromEulerDegrees(euler);
                // Slerp takes the shorter arc, so going from 0 to 270 degrees turns 90 the other
                // way.
                return Make(t, () => local ? t.LocalRotation : t.Rotation,
                    q => { if (local) t.LocalRotation = q; else t.Rotation = q; }, to, duration, TweenLerp.Rotation, null);
            }
        }
    }

    /// <summary>A scale kick that springs back to the start: vibrato swings, elasticity (0..1) the size of the back-swings.</summary>
    public static Tweener<Vector3> PunchScale(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, () => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity);

    public static Tweener<Vector3> PunchPosition(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, () => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity);

    /// <summary>
    /// The punch vector is passed as the end value but serves as an amplitude. Passing null for add
    /// makes SetRelative a no-op, which would otherwise add the start value to that amplitude.
    /// </summary>
    private static Tweener<Vector3> Punch(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        int swings = Math.Max(1, vibrato);
        float back = Math.Clamp(elasticity, 0f, 1f);
        var tw = Make(t, get, set, punch, duration,
            (start, p, x) =>
            {
                // An ease that overshoots can push x past 1, where the formula below would move
                // away again; the exact start value is written instead.
                if (x >= 1f) return start;
                // Each swing is half a sine wave, and every second one is negative and scaled by
                // back. With 10 swings, x = 0.05 gives 1 * 0.95 of the punch; x = 0.15 gives -1 *
                // 0.85, or -0.425 at elasticity 0.5. With elasticity 0 the value does not swing
                // below the start.
                float wave = MathF.Sin(x * MathF.PI * swings);
                if (wave < 0) wave *= back;
                return start + p * (wave * (1f - x));
            }, null);
        // Has to follow Make, because Add has just set the default ease, and any other ease would
        // space the swings unevenly.
        tw.EaseType = Ease.Linear;
        return tw;
    }

    // ------------------------------------------------------------------ UI

    /// <summary>A graphic's colour alpha.</summary>
    public static Tweener<float> Fade(Graphic g, float alpha, float duration) =>
        Make(g, () => g.Color.A, v => g.Color = g.Color with { A = v }, alpha, duration, TweenLerp.Float, TweenLerp.AddFloat);

    public static Tweener<float> Fade(CanvasGroup group, float alpha, float duration) =>
        Make(group, () => group.Alpha, v => group.Alpha = v, alpha, duration, TweenLerp.Float, TweenLerp.AddFloat);

    /// <summary>
    /// Writes all four channels, alpha included, so a Fade running on the same graphic competes
    /// with it for alpha.
    /// </summary>
    public static Tweener<EColor> Color(Graphic g, EColor to, float duration) =>
        Make(g, () => g.Color, v => g.Color = v, to, duration, TweenLerp.Colour, TweenLerp.AddColour);

    public static Tweener<float> FillAmount(Image image, float to, float duration) =>
        Make(image, () => image.FillAmount, v => image.FillAmount = v, to, duration, TweenLerp.Float, TweenLerp.AddFloat);

    public static Tweener<float> ScrollHorizontal(ScrollRect s, float to, float duration) =>
        Make(s, () => s.HorizontalNormalizedPosition, v => s.HorizontalNormalizedPosition = v, to, duration, TweenLerp.Float, TweenLerp.AddFloat);

    public static Tweener<float> ScrollVertical(ScrollRect s, float to, float duration) =>
        Make(s, () => s.VerticalNormalizedPosition, v => s.VerticalNormalizedPosition = v, to, duration, TweenLerp.Float, TweenLerp.AddFloat);

    public static Tweener<Vector2> ScrollNormalized(ScrollRect s, Vector2 to, float duration) =>
        Make(s, () => s.NormalizedPosition, v => s.NormalizedPosition = v, to, duration, TweenLerp.Vec2, TweenLerp.AddVec2);

    // ------------------------------------------------------------------ values

    public static Tweener<float> To(Func<float> get, Action<float> set, float to, float duration) =>
        Make(null, get, set, to, duration, TweenLerp.Float, TweenLerp.AddFloat);

    /// <summary>
    /// With no target, the tween has no object whose destruction would end it, and Kill by target
    /// cannot find it. Use SetTarget or SetId to tie it to something.
    /// </summary>
    public static Tweener<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration) =>
        Make(null, get, set, to, duration, TweenLerp.Vec2, TweenLerp.AddVec2);

    public static Tweener<Vector3> To(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) =>
        Make(null, get, set, to, duration, TweenLerp.Vec3, TweenLerp.AddVec3);

    public static Tweener<EColor> To(Func<EColor> get, Action<EColor> set, EColor to, float duration) =>
        Make(null, get, set, to, duration, TweenLerp.Colour, TweenLerp.AddColour);

    /// <summary>A value from one number to another, handed to a callback every frame.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue) =>
        Make(null, () => from, onValue, to, duration, TweenLerp.Float, TweenLerp.AddFloat);

    /// <summary>
    /// The getter returns the fixed from value, so there is nothing to read at start-up. With
    /// SetRelative the second colour becomes an offset: a channel going from 0.2 "to" 0.3 ends at
    /// 0.5.
    /// </summary>
    public static Tweener<EColor> Value(EColor from, EColor to, float duration, Action<EColor> onValue) =>
        Make(null, () => from, onValue, to, duration, TweenLerp.Colour, TweenLerp.AddColour);

    /// <summary>Calls back after a delay (scaled or unscaled like other tweens).</summary>
    public static Tweener DelayedCall(float delay, Action callback)
    {
        // The wait is an interval on the timeline, not a tween delay: for 2 s the duration becomes
        // 2 and the callback sits at 2. With a delay of 0 the callback still waits for the next
        // manager step rather than running inside this call.
        var t = M.Add(new TweenSequence());
        t.AppendInterval(Math.Max(0f, delay)).AppendCallback(callback);
        return t;
    }

    /// <summary>
    /// Registered and playing while still empty, so fill it before the next step: once started it
    /// refuses tweens, and an empty one completes on its first step.
    /// </summary>
    public static TweenSequence Sequence() => M.Add(new TweenSequence());

    // ------------------------------------------------------------------ control by target

    /// <summary>Kills the tweens of a target (a transform, rectangle, graphic, group... or an id); returns how many.</summary>
    public static int Kill(object target, bool complete = false) => M.Kill(target, complete);
    public static int KillAll(bool complete = false) => M.KillAll(complete);
    public static bool IsTweening(object target) => M.IsTweening(target);
    public static int Complete(object target) => M.Complete(target);
    public static int Pause(object target) => M.Pause(target);
    public static int Play(object target) => M.Play(target);

    /// <summary>
    /// Nothing is read from the target here. The getter runs when the tween first plays, after its
    /// delay, so the start value is the one found at that moment.
    /// </summary>
    private static Tweener<T> Make<T>(object? target, Func<T> get, Action<T> set, T to, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T>? add) where T : struct =>
        M.Add(new Tweener<T>(target, get, set, to, duration, lerp, add));
}

public enum RotateMode { Fast, FastBeyond360, LocalAxisAdd }
