using System.Collections;
using System.Numerics;
using Kovir.Engine.UI;

namespace QVP.Core.UI;

/// <summary>
/// The full-screen "Please Wait..." overlay with five bouncing dots. Each <see cref="Show"/> gives its caller
/// its own wait over its own operation; the overlay itself is shared and stays up while any shown operation
/// is still running within its time limit (real time).
/// </summary>
public sealed class AsyncOperationUI : Behaviour
{
    public const string RootName = "AsyncOpUI";
    public const string DotTemplateName = "dot";
    public const string Message = "<i>Please Wait...</i>";
    public const int SortOrder = 32000;
    private const int DotCount = 5;

    /// <summary>A dismissed overlay is hidden and kept rather than destroyed.</summary>
    private static readonly RuntimeLocal<bool> CacheUISlot = new(static () => true);
    public static bool cacheUI { get => CacheUISlot.Value; set => CacheUISlot.Value = value; }
    private static readonly RuntimeLocal<AsyncOperationUI?> UiSlot = new();
    private static AsyncOperationUI? ui { get => UiSlot.Value; set => UiSlot.Value = value; }

    private readonly List<Operation> _operations = new();
    private float _phase;

    /// <summary>The overlay, when it has been built and is still alive.</summary>
    public static AsyncOperationUI? Current => ui.IsAlive() ? ui : null;

    /// <summary>True while any shown operation is still covered by the overlay.</summary>
    public bool IsCovering => _operations.Count > 0;

    /// <summary>
    /// Shows the overlay over <paramref name="operation"/>; the caller's routine yields the returned wait in place
    /// of the operation. The operation always runs to its end; the overlay hides after <paramref name="timeLimit"/>
    /// seconds at the latest.
    /// </summary>
    public static Operation Show(IEnumerator operation, Transform? parent, float timeLimit)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (!ui.IsAlive()) ui = Build(parent);
        var overlay = ui!;
        overlay.SceneObject.SetActive(true);
        var op = new Operation(operation, timeLimit, Time.RealtimeSinceStartupAsDouble);
        overlay._operations.Add(op);
        overlay.StopAllRoutines();
        overlay.StartRoutine(overlay.AnimateDots());
        return op;
    }

    public override void Update()
    {
        if (_operations.Count == 0) return;
        double now = Time.RealtimeSinceStartupAsDouble;
        foreach (var op in _operations) op.Tick(now);
        _operations.RemoveAll(op => !op.IsCovered);
        if (_operations.Count > 0) return;
        EngineLog.Info("Time's up");
        Dismiss();
    }

    private void Dismiss()
    {
        if (cacheUI)
        {
            StopAllRoutines();
            SceneObject.SetActive(false);
        }
        else
        {
            Destroy(SceneObject);
            if (ui == this) ui = null;
        }
    }

    private IEnumerator AnimateDots()
    {
        _phase = 0f;
        var dots = new RectTransform[DotCount];
        for (int i = 0; i < DotCount; i++) dots[i] = EnsureDot(i);
        while (IsCovering)
        {
            for (int i = 0; i < DotCount; i++)
            {
                if (!dots[i].IsAlive()) continue;
                float t = PingPong(_phase + i / (float)DotCount);
                float y = -300f + 150f + 75f * (MathF.Cos(MathF.PI * t) - 1f);
                dots[i].AnchoredPosition = new Vector2(DotX(i), y);
            }
            yield return null;
            _phase += Time.UnscaledDeltaTime;
        }
    }

    /// <summary>x of dot i relative to the overlay's centre: -300, -180, -60, 60, 180.</summary>
    public static float DotX(int i) => -300f + 120f * i;

    private static float PingPong(float t)
    {
        float m = t % 2f;
        if (m < 0) m += 2f;
        return m <= 1f ? m : 2f - m;
    }

    private RectTransform EnsureDot(int i)
    {
        string name = "Dot " + i;
        var existing = Transform.Find(name);
        if (existing != null)
            return existing.SceneObject.GetComponent<RectTransform>() ?? existing.SceneObject.AddComponent<RectTransform>();

        SceneObject dot;
        var template = Resources.Load(DotTemplateName);
        if (template != null)
        {
            dot = Instantiate(template, Transform);
            dot.Name = name;
        }
        else
        {
            EngineLog.Warning($"Built-in resource \"{DotTemplateName}\" is missing; drawing plain dots.");
            dot = new SceneObject(name, Transform);
            dot.AddComponent<Image>(img => { img.Sprite = new Sprite(DotTemplateName, 40, 40); img.CornerRadius = 20f; img.RaycastTarget = false; });
        }
        dot.Transform.LocalScale = Vector3.One;
        var rect = dot.GetComponent<RectTransform>() ?? dot.AddComponent<RectTransform>();
        var image = dot.GetComponent<Image>();
        if (image?.Sprite != null) rect.SizeDelta = new Vector2(image.Sprite.Width, image.Sprite.Height);
        rect.AnchoredPosition = new Vector2(DotX(i), -150f);
        return rect;
    }

    private static AsyncOperationUI Build(Transform? parent)
    {
        var root = new SceneObject(RootName, parent);
        root.Transform.LocalScale = Vector3.One;
        root.AddComponent<RectTransform>(StretchFull);
        root.AddComponent<Canvas>(c => c.SortOrder = SortOrder);
        float match = parent?.SceneObject.GetComponentInParent<CanvasScaler>(true)?.MatchWidthOrHeight ?? 0.5f;
        root.AddComponent<CanvasScaler>(s => s.MatchWidthOrHeight = match);
        root.AddComponent<CanvasGroup>(g => { g.BlocksRaycasts = true; g.Interactable = true; });
        root.AddComponent<Image>(img => img.Color = new Color(0f, 0f, 0f, 0.4f));

        var text = new SceneObject("Text", root.Transform);
        text.Transform.LocalScale = Vector3.One;
        text.AddComponent<RectTransform>(StretchFull);
        text.AddComponent<Text>(t =>
        {
            t.Value = Message;
            t.RichText = true;
            t.FontSize = 100f;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = Color.White;
            t.RaycastTarget = false;
        });

        return root.AddComponent<AsyncOperationUI>();
    }

    internal static void StretchFull(RectTransform r)
    {
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = Vector2.Zero;
    }

    /// <summary>
    /// One caller's wait: stepping it steps the wrapped operation; it ends when the operation ends.
    /// Its current wait is the operation's current wait.
    /// </summary>
    public sealed class Operation : IEnumerator
    {
        private readonly IEnumerator _operation;
        private readonly double _shownAt;
        private float _timeLimit;
        private float _timeCount;

        internal Operation(IEnumerator operation, float timeLimit, double shownAt)
        {
            _operation = operation;
            _timeLimit = float.IsFinite(timeLimit) ? Math.Max(0f, timeLimit) : 0f;
            _shownAt = shownAt;
        }

        /// <summary>The wrapped operation has no further step.</summary>
        public bool IsDone { get; private set; }

        /// <summary>The overlay still covers this operation (not ended, within its time limit).</summary>
        public bool IsCovered { get; private set; } = true;

        public float TimeLimit => _timeLimit;
        public float TimeCount => _timeCount;

        public object? Current => _operation.Current;

        public bool MoveNext()
        {
            if (IsDone) return false;
            bool moved;
            try { moved = _operation.MoveNext(); }
            catch
            {
                End();
                throw;
            }
            if (!moved) End();
            return moved;
        }

        public void Reset()
        {
            _timeLimit = 0f;
            IsCovered = false;
            _operation.Reset();
        }

        private void End()
        {
            IsDone = true;
            _timeLimit = 0f;
            IsCovered = false;
        }

        internal void Tick(double now)
        {
            _timeCount = (float)(now - _shownAt);
            if (_timeCount > _timeLimit) IsCovered = false;
        }
    }
}
