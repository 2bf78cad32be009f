using Kovir.Engine.UI;

namespace Project.Scripts.Controls;

/// <summary>
/// An on-screen button held by the pointer: <see cref="pressing"/> while it is down, and an <see cref="input"/> that
/// ramps to 1 while held and back to 0 after release.
/// </summary>
public class ZKV_PressButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Units per second at which <see cref="input"/> follows the press.</summary>
    public float sensitivity = 10f;
    public float input;
    public bool pressing;

    public void OnPointerDown(PointerEventData eventData) => pressing = true;

    public void OnPointerUp(PointerEventData eventData) => pressing = false;

    public override void OnDisable()
    {
        pressing = false;
        input = 0f;
    }

    public override void Update()
    {
        float step = sensitivity * Time.UnscaledDeltaTime;
        input = pressing ? MathF.Min(1f, input + step) : MathF.Max(0f, input - step);
    }
}
