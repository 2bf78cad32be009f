using System.Numerics;
using static System.FormattableString;

namespace Kovir.Engine.UI;

public sealed class UiTestException : Exception
{
    public UiTestException(string message) : base(message) { }
}

/// <summary>
/// Test helpers that act as a player would: a click goes through the real hit test at the centre of the object,
/// so a button covered by a panel, hidden by a canvas group or outside the screen cannot be clicked.
/// Paths are those of <see cref="SceneObject.Find"/> ("Name" anywhere, or "/Root/Child/...").
/// </summary>
public static class UiTest
{
    private static UiSystem Ui => Runtime.Current.Ui;

    /// <summary>Clicks the object at the path (or its nearest clickable ancestor); throws with the reason when it cannot be clicked.</summary>
    public static void Click(string path)
    {
        if (!TryClick(path, out var reason)) throw new UiTestException(reason);
    }

    public static void Click(SceneObject obj)
    {
        if (!TryClick(obj, out var reason)) throw new UiTestException(reason);
    }

    /// <summary>Clicks if a player could; otherwise false with the reason (covered, inactive, not interactable...).</summary>
    public static bool TryClick(string path, out string reason)
    {
        var obj = Resolve(path, out reason);
        return obj != null && TryClick(obj, out reason);
    }

    public static bool TryClick(SceneObject obj, out string reason)
    {
        reason = "";
        string name = Describe(obj);
        if (!obj.ActiveInHierarchy) { reason = $"{name} is not active."; return false; }
        // a click handler takes the click; a control with only a press handler (a slider) takes the press
        var expected = UiEvents.GetEventHandler<IPointerClickHandler>(obj);
        bool byPress = expected == null;
        if (byPress) expected = UiEvents.GetEventHandler<IPointerDownHandler>(obj);
        if (expected == null) { reason = $"{name} has nothing that takes a click."; return false; }
        if (expected.GetComponent<Selectable>() is { } sel && !sel.IsInteractable()) { reason = $"{Describe(expected)} is not interactable."; return false; }
        if (!TryCentre(obj, out var centre, out reason)) return false;
        var hit = Ui.Raycast(centre);
        if (hit.GameObject == null)
        {
            reason = Invariant($"Nothing takes the pointer at the centre of {name} ({centre.X:0}, {centre.Y:0}): no raycast target there, a canvas group lets the pointer through, or it is off screen.");
            return false;
        }
        var atPoint = byPress ? UiEvents.GetEventHandler<IPointerDownHandler>(hit.GameObject) : UiEvents.GetEventHandler<IPointerClickHandler>(hit.GameObject);
        if (atPoint != expected)
        {
            reason = Invariant($"{name} is covered by {Describe(hit.GameObject)} at ({centre.X:0}, {centre.Y:0}).");
            return false;
        }
        var ui = Ui;
        ui.ClearLastPointerTargets();
        ui.ProcessPointer(centre, pressed: true, released: false, Vector2.Zero);
        ui.ProcessPointer(centre, pressed: false, released: true, Vector2.Zero);
        ui.UpdateSelectableStates();
        if ((byPress ? ui.LastPressed : ui.LastClicked) != expected) { reason = $"The click on {name} did not arrive."; return false; }
        return true;
    }

    /// <summary>Presses at the centre of the object, moves the pointer by a screen-pixel offset in steps, and releases.</summary>
    public static void Drag(string path, Vector2 delta, int steps = 8)
    {
        var obj = Resolve(path, out var reason) ?? throw new UiTestException(reason);
        if (!TryCentre(obj, out var start, out reason)) throw new UiTestException(reason);
        var ui = Ui;
        ui.ProcessPointer(start, true, false, Vector2.Zero);
        steps = Math.Max(1, steps);
        for (int i = 1; i <= steps; i++) ui.ProcessPointer(start + delta * (i / (float)steps), false, false, Vector2.Zero);
        ui.ProcessPointer(start + delta, false, true, Vector2.Zero);
    }

    /// <summary>Turns the mouse wheel over the centre of the object (positive: up).</summary>
    public static void Scroll(string path, float notches)
    {
        var obj = Resolve(path, out var reason) ?? throw new UiTestException(reason);
        if (!TryCentre(obj, out var at, out reason)) throw new UiTestException(reason);
        Ui.ProcessPointer(at, false, false, new Vector2(0, notches));
    }

    /// <summary>Types into the text field being edited (or the selected one, which then starts editing). '\b' deletes, '\n' finishes.</summary>
    public static void Type(string text)
    {
        var ui = Ui;
        var field = ui.FocusedField ?? ui.Selected?.GetComponent<InputField>();
        if (field == null) throw new UiTestException("No text field is selected.");
        field.ActivateInputField();
        if (!field.IsFocused) throw new UiTestException($"{Describe(field.SceneObject)} cannot be edited.");
        field.ProcessTyped(text);
    }

    /// <summary>Clicks the text field at the path, then types.</summary>
    public static void Type(string path, string text)
    {
        Click(path);
        Type(text);
    }

    /// <summary>The text label at the path, or the first active one below it.</summary>
    public static Text? FindText(string path) =>
        SceneObject.Find(path) is { } so ? so.GetComponent<Text>() ?? so.GetComponentInChildren<Text>() : null;

    /// <summary>The shown text (tags removed) of the label at the path.</summary>
    public static string TextOf(string path) =>
        FindText(path)?.PlainText ?? throw new UiTestException($"No text label at '{path}'.");

    /// <summary>The shown texts of every visible, non-empty label, in drawing order.</summary>
    public static List<string> VisibleTexts()
    {
        var v = new TextCollector();
        Ui.Visit(v);
        return v.Found.ConvertAll(t => t.PlainText);
    }

    /// <summary>The first visible label whose shown text contains the fragment.</summary>
    public static Text? FindTextContaining(string fragment)
    {
        var v = new TextCollector();
        Ui.Visit(v);
        return v.Found.Find(t => t.PlainText.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>Active, under an active canvas, and not faded out by colour or canvas groups.</summary>
    public static bool IsVisible(string path)
    {
        var so = SceneObject.Find(path);
        if (so == null) return false;
        var v = new NodeFinder(so);
        Ui.Visit(v);
        if (v.Node is not { } node || node.Alpha <= 0.01f) return false;
        var g = so.GetComponent<Graphic>();
        return g == null || (g.Enabled && g.DrawColor.A > 0.01f);
    }

    /// <summary>The topmost UI object at a screen point (pixels, y up).</summary>
    public static SceneObject? HitAt(Vector2 screen) => Ui.Raycast(screen).GameObject;

    /// <summary>The centre of the object's rectangle in screen pixels.</summary>
    public static Vector2 ScreenCentre(string path)
    {
        var obj = Resolve(path, out var reason) ?? throw new UiTestException(reason);
        return TryCentre(obj, out var c, out reason) ? c : throw new UiTestException(reason);
    }

    private static SceneObject? Resolve(string path, out string reason)
    {
        reason = "";
        var obj = SceneObject.Find(path);
        if (obj != null) return obj;
        reason = SceneObject.FindIncludingInactive(path) != null ? $"'{path}' is not active." : $"Nothing is found at '{path}'.";
        return null;
    }

    private static bool TryCentre(SceneObject obj, out Vector2 centre, out string reason)
    {
        reason = "";
        centre = default;
        Ui.UpdateLayout();
        var rt = obj.GetComponent<RectTransform>();
        if (rt == null) { reason = $"{Describe(obj)} has no RectTransform."; return false; }
        centre = rt.GetWorldRect().Center;
        return true;
    }

    private static string Describe(SceneObject so) => "'/" + so.Transform.GetPath() + "'";

    private sealed class TextCollector : IUiVisitor
    {
        public readonly List<Text> Found = new();

        public bool Enter(in UiNode node)
        {
            if (node.Alpha <= 0.01f) return false;
            foreach (var c in node.Object.Components)
                if (c is Text { IsDestroyed: false, Enabled: true } t && t.DrawColor.A > 0.01f && t.PlainText.Length > 0)
                    Found.Add(t);
            return true;
        }

        public void Leave(in UiNode node) { }
    }

    private sealed class NodeFinder : IUiVisitor
    {
        private readonly SceneObject _target;
        public UiNode? Node;

        public NodeFinder(SceneObject target) => _target = target;

        public bool Enter(in UiNode node)
        {
            if (node.Object == _target) Node = node;
            return Node == null;
        }

        public void Leave(in UiNode node) { }
    }
}
