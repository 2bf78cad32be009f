using System.Numerics;

namespace QVDevices;

/// <summary>
/// A mouse as an input device, fed every input update from the mouse buttons and position: a state event is
/// queued only when the buttons, the position or the movement changed. Only <see cref="Add"/> adds it.
/// </summary>
public sealed class QVMouse : InputDevice
{
    public const string DisplayNameText = "QVMouse";

    public ButtonControl leftClick = null!, rightClick = null!;
    public Vector2Control position = null!, delta = null!;
    private QVMouseState prevState;

    private static readonly RuntimeLocal<QVMouse?> device = new();

    /// <summary>The device added by <see cref="Add"/>, while it is added.</summary>
    public static QVMouse? Current => device.Value;

    /// <summary>At start-up, once the first scene has loaded: registers the layout.</summary>
    [RuntimeInitialize(RuntimeInitializeStage.AfterFirstScene)]
    public static void InitializeInPlayer() => RegisterLayout();

    private static void RegisterLayout() => InputSystem.RegisterLayout<QVMouse, QVMouseState>(DisplayNameText);

    public static void Add()
    {
        RegisterLayout();
        device.Value = InputSystem.AddDevice<QVMouse>();
    }

    public static void Remove()
    {
        if (device.Value is not { } mouse) return;
        InputSystem.RemoveDevice(mouse);
        device.Value = null;
    }

    protected override void FinishSetup()
    {
        leftClick = GetChildControl<ButtonControl>("Left Click");
        rightClick = GetChildControl<ButtonControl>("Right Click");
        position = GetChildControl<Vector2Control>("Position");
        delta = GetChildControl<Vector2Control>("Delta");
        prevState = default;
    }

    protected override void OnUpdate()
    {
        var input = Runtime.Current.Input;
        var state = new QVMouseState
        {
            leftClick = (ushort)(input.GetMouseButton(MouseButton.Left) ? 1 : 0),
            rightClick = (ushort)(input.GetMouseButton(MouseButton.Right) ? 1 : 0),
            position = input.MousePosition,
        };
        state.delta = state.position - prevState.position;
        if (QVMouseState.AreSame(state, prevState)) return;
        InputSystem.QueueStateEvent(this, state, Time.RealtimeSinceStartupAsDouble);
        prevState = state;
    }
}
