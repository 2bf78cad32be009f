using Core.Natives.Android;

namespace QVDevices;

/// <summary>
/// Tracks the media keys (play/pause, rewind, fast forward) from the Android activity's key callbacks.
/// The callbacks run on the Java thread; each flag is a single atomic bool that the main thread reads.
/// </summary>
public sealed class AndroidNativeKeyListener : ActivityCallbackListener
{
    public const int KeyCodeMediaPlayPause = 85, KeyCodeMediaRewind = 89, KeyCodeMediaFastForward = 90;

    private volatile bool _playPause, _rewind, _fastForward;

    public bool IsPlayPauseKeyPressed => _playPause;
    public bool IsRewindKeyPressed => _rewind;
    public bool IsFastForwardKeyPressed => _fastForward;

    public override bool onKeyDown(int keyCode) => Set(keyCode, true);

    public override bool onKeyUp(int keyCode) => Set(keyCode, false);

    private bool Set(int keyCode, bool down)
    {
        switch (keyCode)
        {
            case KeyCodeMediaPlayPause: _playPause = down; return true;
            case KeyCodeMediaRewind: _rewind = down; return true;
            case KeyCodeMediaFastForward: _fastForward = down; return true;
            default: return false;
        }
    }
}
