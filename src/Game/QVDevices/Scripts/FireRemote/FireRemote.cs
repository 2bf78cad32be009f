namespace QVDevices;

/// <summary>
/// The TV remote as an input device. Every input update it samples the keys (arrows or the pad's d-pad, Menu or
/// the pad's start, Escape as back, Enter or the pad's south button as centre) and the media-key listener, packs
/// the ten keys and queues a state event when they changed. Only <see cref="Add"/> adds it.
/// </summary>
public sealed class FireRemote : InputDevice
{
    public const string DisplayNameText = "FireTV Remote";

    public KeyControl Center = null!, Back = null!, Menu = null!, Left = null!, Right = null!, Up = null!, Down = null!;
    public KeyControl PlayPause = null!, Rewind = null!, FastForward = null!;
    public DpadControl Dpad = null!;
    private FireRemoteState prevState;

    private static readonly RuntimeLocal<FireRemote?> instance = new();
    private static readonly RuntimeLocal<bool> continuousMode = new();
    private static readonly RuntimeLocal<AndroidNativeKeyListener?> _androidNativeKeyListener = new();

    /// <summary>The device added by <see cref="Add"/>; it stays set after <see cref="Remove"/>.</summary>
    public static FireRemote? Instance => instance.Value;

    /// <summary>Queue a state every update, changed or not.</summary>
    public static bool ContinuousMode
    {
        get => continuousMode.Value;
        set => continuousMode.Value = value;
    }

    /// <summary>The media-key listener made by <see cref="Init"/>, if it could register.</summary>
    public static AndroidNativeKeyListener? KeyListener => _androidNativeKeyListener.Value;

    /// <summary>
    /// At start-up, once the first scene has loaded: registers the layout, then the media-key listener. Without the
    /// activity's Java class the listener's registration throws; the layout is registered by then.
    /// </summary>
    [RuntimeInitialize(RuntimeInitializeStage.AfterFirstScene)]
    public static void Init()
    {
        RegisterLayout();
        _androidNativeKeyListener.Value = new AndroidNativeKeyListener();
    }

    private static void RegisterLayout() => InputSystem.RegisterLayout<FireRemote, FireRemoteState>(DisplayNameText);

    /// <summary>Adds a remote, keeps it as <see cref="Instance"/> and removes every device named like "AndroidJoystick".</summary>
    public static void Add()
    {
        RegisterLayout();
        instance.Value = InputSystem.AddDevice<FireRemote>();
        foreach (var device in InputSystem.Devices.ToArray())
            if (device.Name.Contains("AndroidJoystick", StringComparison.Ordinal)) InputSystem.RemoveDevice(device);
    }

    public static void Remove()
    {
        if (instance.Value is { } remote) InputSystem.RemoveDevice(remote);
    }

    protected override void FinishSetup()
    {
        Center = GetChildControl<KeyControl>(nameof(Center));
        Back = GetChildControl<KeyControl>(nameof(Back));
        Menu = GetChildControl<KeyControl>(nameof(Menu));
        Left = GetChildControl<KeyControl>(nameof(Left));
        Right = GetChildControl<KeyControl>(nameof(Right));
        Up = GetChildControl<KeyControl>(nameof(Up));
        Down = GetChildControl<KeyControl>(nameof(Down));
        PlayPause = GetChildControl<KeyControl>(nameof(PlayPause));
        Rewind = GetChildControl<KeyControl>(nameof(Rewind));
        FastForward = GetChildControl<KeyControl>(nameof(FastForward));
        Dpad = GetChildControl<DpadControl>(nameof(Dpad));
        prevState = default;
    }

    protected override void OnUpdate()
    {
        var state = new FireRemoteState { keys = Sample(Runtime.Current.Input, KeyListener) };
        if (!ContinuousMode && state.keys == prevState.keys) return;
        InputSystem.QueueStateEvent(this, state, Time.RealtimeSinceStartupAsDouble);
        prevState = state;
    }

    /// <summary>The ten key bits from what is held now and the media-key flags.</summary>
    public static short Sample(InputState input, AndroidNativeKeyListener? media)
    {
        int keys = 0;
        void Bit(int bit, bool on) { if (on) keys |= 1 << bit; }
        Bit(FireRemoteState.UpBit, input.GetKey(Key.Up) || input.GetGamepadButton(GamepadButton.DpadUp));
        Bit(FireRemoteState.DownBit, input.GetKey(Key.Down) || input.GetGamepadButton(GamepadButton.DpadDown));
        Bit(FireRemoteState.LeftBit, input.GetKey(Key.Left) || input.GetGamepadButton(GamepadButton.DpadLeft));
        Bit(FireRemoteState.RightBit, input.GetKey(Key.Right) || input.GetGamepadButton(GamepadButton.DpadRight));
        Bit(FireRemoteState.MenuBit, input.GetKey(Key.Menu) || input.GetGamepadButton(GamepadButton.Start));
        Bit(FireRemoteState.BackBit, input.GetKey(Key.Escape));
        Bit(FireRemoteState.CenterBit, input.GetKey(Key.Enter) || input.GetGamepadButton(GamepadButton.South));
        if (media != null)
        {
            Bit(FireRemoteState.PlayPauseBit, media.IsPlayPauseKeyPressed);
            Bit(FireRemoteState.RewindBit, media.IsRewindKeyPressed);
            Bit(FireRemoteState.FastForwardBit, media.IsFastForwardKeyPressed);
        }
        return (short)keys;
    }
}
