namespace Kovir.Engine.UI;

/// <summary>
/// Keeps keyboard, gamepad and Tab navigation inside its object while it is active, as a modal panel or dialog
/// needs: selectables outside it can be neither reached nor submitted. The newest active scope wins. When it
/// closes, the selection it found on opening comes back (when that can still be selected).
/// </summary>
public class NavigationScope : Behaviour
{
    private SceneObject? _returnTo;
    private bool _returnVisible;

    public override void OnEnable()
    {
        var ui = SceneObject.Runtime.Ui;
        _returnTo = ui.Selected;
        _returnVisible = ui.SelectionVisible;
        ui.Register(this);
    }

    public override void OnDisable()
    {
        var ui = SceneObject.Runtime.Ui;
        ui.Unregister(this);
        if (_returnTo != null && !_returnTo.IsDestroyed && !_returnTo.Transform.IsChildOf(Transform))
            ui.SelectWhenFree(_returnTo, _returnTo, _returnVisible);
        _returnTo = null;
    }
}
