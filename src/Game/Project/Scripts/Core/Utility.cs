using System.Globalization;

namespace Project.Scripts.Core;

/// <summary>Haptic output of the device.</summary>
public interface IHaptics
{
    /// <summary>Plays a constant pattern: amplitude and frequency from 0 to 1, duration in seconds.</summary>
    void PlayConstant(float amplitude, float frequency, float duration);
}

/// <summary>The desktop has no vibration motor: a pattern is only logged.</summary>
public sealed class LoggingHaptics : IHaptics
{
    // the line of the last pattern, kept (and interned, so that the log keeps its arguments) while the pattern repeats:
    // a kart's every crash plays the same one
    private float _amplitude = float.NaN, _frequency, _duration;
    private string? _line;

    // made with the line of the game's own pattern (a full-strength tap, as a crash plays it)
    public LoggingHaptics() => Line(1f, 1f, Utility.DefaultVibration);

    public void PlayConstant(float amplitude, float frequency, float duration) => QVLog.GamePlay.Log(Line(amplitude, frequency, duration));

    private string Line(float amplitude, float frequency, float duration)
    {
        if (_line == null || amplitude != _amplitude || frequency != _frequency || duration != _duration)
        {
            _line = string.Intern(string.Format(CultureInfo.InvariantCulture, "Haptics: constant pattern, amplitude {0}, frequency {1}, {2} s", amplitude, frequency, duration));
            (_amplitude, _frequency, _duration) = (amplitude, frequency, duration);
        }
        return _line;
    }
}

/// <summary>On the desktop a connected gamepad rumbles in place of the phone's motor; without one the pattern is only logged.</summary>
public sealed class GamepadHaptics : IHaptics
{
    /// <summary>The shortest rumble a gamepad can be felt to give.</summary>
    public const float MinRumbleSeconds = 0.05f;

    private readonly LoggingHaptics _log = new();

    public void PlayConstant(float amplitude, float frequency, float duration)
    {
        _log.PlayConstant(amplitude, frequency, duration);
        _ = frequency;
        var input = Runtime.Current.Input;
        if (input.GamepadConnected) input.RequestRumble(amplitude, Math.Max(duration, MinRumbleSeconds));
    }
}

/// <summary>Small helpers the game shares.</summary>
public static class Utility
{
    public const float MaxVibration = 1f;

    private static readonly RuntimeLocal<IHaptics> HapticsSlot = new(static () => new GamepadHaptics());
    private static IHaptics _haptics { get => HapticsSlot.Value; set => HapticsSlot.Value = value; }

    /// <summary>Where vibration goes (the logging stand-in unless replaced).</summary>
    public static IHaptics Haptics
    {
        get => _haptics;
        set => _haptics = value ?? new GamepadHaptics();
    }

    /// <summary>A short constant buzz of at most 1 s, only while vibration is on.</summary>
    /// <summary>The tap a crash plays, in seconds.</summary>
    public const float DefaultVibration = 0.001f;

    public static void Vibrate(float duration = DefaultVibration)
    {
        if (!PlayerData.EnableVibration) return;
        if (!(duration > 0f)) return;
        _haptics.PlayConstant(1f, 1f, Math.Min(duration, MaxVibration));
    }

    /// <summary>min &lt;= num &lt; max.</summary>
    public static bool InRange(float num, float min, float max) => min <= num && num < max;

    /// <summary>a lies within precision of target.</summary>
    public static bool IsApproximate(float a, float target, float precision = 0.05f) => MathF.Abs(a - target) <= precision;
}
