using System.Numerics;
using Kovir.Engine.UI;

namespace QVP.Core.Ads;

/// <summary>
/// A full-screen test ad drawn by the program itself under the service manager: an opaque background, a title
/// across the top and square buttons. It sorts above every other UI (the wait overlay included), keeps keyboard
/// and gamepad focus on its buttons, selects the first one on opening, and the back key presses the first one.
/// </summary>
public sealed class TestAdOverlay
{
    public const int SortOrder = 32500;
    public const float FontSize = 50f;

    private static int _nextId;
    private readonly string _backId;
    private readonly List<Button> _buttons = new();

    public SceneObject Root { get; }
    public Text Title { get; }

    public TestAdOverlay(string name, Color background, string title)
    {
        Root = new SceneObject(name, QVPManager.Instance.Transform);
        Root.Transform.LocalScale = Vector3.One;
        Root.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.AnchoredPosition = Vector2.Zero;
            r.SizeDelta = Vector2.Zero;
        });
        Root.AddComponent<Canvas>(c => { c.OverrideSorting = true; c.SortOrder = SortOrder; });
        Root.AddComponent<Image>(img => img.Color = background);
        Root.AddComponent<NavigationScope>();

        // the title runs along the bottom edge, clear of the buttons above the centre
        var text = new SceneObject("Text", Root.Transform);
        text.Transform.LocalScale = Vector3.One;
        text.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(1, 0);
            r.Pivot = new Vector2(0.5f, 0);
            r.SizeDelta = new Vector2(0, 300);
            r.AnchoredPosition = Vector2.Zero;
        });
        Title = text.AddComponent<Text>(t =>
        {
            t.Value = title;
            t.FontSize = FontSize;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = Color.White;
            t.RaycastTarget = false;
        });

        _backId = name + "#" + Interlocked.Increment(ref _nextId);
        PushBack();
        // screens that open behind the ad push their own back actions; the ad's stays on top
        Root.AddComponent<BackOnTop>(b => b.Check = () =>
        {
            var ids = BackActionStacks.GetStackIds();
            if (ids.Length == 0 || ids[0] != _backId) PushBack();
        });
    }

    private void PushBack() => BackActionStacks.Push(_backId, h =>
    {
        if (_buttons.Count > 0) _buttons[0].OnClick.Invoke();
    });

    private sealed class BackOnTop : Behaviour
    {
        public Action? Check;
        public override void Update() => Check?.Invoke();
    }

    /// <summary>A 300 x 300 button at the position from the centre, with the given tints and label.</summary>
    public Button AddButton(string name, string label, Color color, Vector2 position, ColorBlock tints, Action onPress)
    {
        var obj = new SceneObject(name, Root.Transform);
        obj.Transform.LocalScale = Vector3.One;
        obj.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 0.5f);
            r.SizeDelta = new Vector2(300, 300);
            r.AnchoredPosition = position;
        });
        var image = obj.AddComponent<Image>(img => img.Color = color);
        var button = obj.AddComponent<Button>(b => { b.TargetGraphic = image; b.Colors = tints; });
        button.OnClick.AddListener(() => onPress());

        var text = new SceneObject("Text", obj.Transform);
        text.Transform.LocalScale = Vector3.One;
        text.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = Vector2.Zero;
        });
        text.AddComponent<Text>(t =>
        {
            t.Value = label;
            t.FontSize = FontSize;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = Color.White;
            t.RaycastTarget = false;
        });
        _buttons.Add(button);
        if (_buttons.Count == 1) EventSystem.SetSelected(obj);
        return button;
    }

    public void Destroy()
    {
        BackActionStacks.Pop(_backId);
        if (Root.IsAlive()) EngineObject.Destroy(Root);
    }
}
