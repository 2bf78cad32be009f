using Kovir.Engine;

namespace QVP.Core.Logging;

/// <summary>
/// A tagged log channel of the service layer. Each channel owns one bit of the context mask (one per engine runtime):
/// information and warning lines print only while the channel is on; errors and exceptions always print.
/// Every line goes to the engine logger as "[tag] message".
/// </summary>
public sealed class QVLog
{
    public const int FlagNone = 0;
    public const int FlagGamePlay = 2;
    public const int FlagAds = 4;
    public const int FlagRemoteConfig = 16;
    public const int FlagAnalytics = 32;
    public const int FlagQVP = 64;
    public const int FlagMultiplayer = 128;
    public const int FlagRemoteContent = 256;

    private const int StartMask = FlagGamePlay;
    private const string LineFormat = "[{0}] {1}";

    // the mask and the channels' switches of one engine runtime; a channel not switched there yet follows the starting mask
    private sealed class Switches
    {
        public int Mask = StartMask;
        public readonly Dictionary<QVLog, bool> On = new(ReferenceEqualityComparer.Instance);
    }

    private static readonly RuntimeLocal<Switches> Local = new(static () => new Switches());

    /// <summary>The context mask. Setting it alone leaves every channel's <see cref="IsOn"/> as it was.</summary>
    public static int ContextMask { get => Local.Value.Mask; set => Local.Value.Mask = value; }

    // the engine's default logger, captured when the class is first used
    private static readonly Logger _logger = EngineLog.Logger;

    // created in this order, after the mask is set
    public static readonly QVLog GamePlay = new("Gameplay", FlagGamePlay);
    public static readonly QVLog QVP = new("QVP", FlagQVP);
    public static readonly QVLog Ads = new("Ads", FlagAds);
    public static readonly QVLog RemoteConfig = new("RemoteConfig", FlagRemoteConfig);
    public static readonly QVLog Analytics = new("Analytics", FlagAnalytics);
    public static readonly QVLog RemoteContent = new("RemoteContent", FlagRemoteContent);
    public static readonly QVLog Multiplayer = new("Multiplayer", FlagMultiplayer);

    private static readonly QVLog[] Channels = { GamePlay, QVP, Ads, RemoteConfig, Analytics, RemoteContent, Multiplayer };

    public QVLog(string tag, int bitValue)
    {
        this.tag = tag;
        contextBitValue = bitValue;
        MakeSpareArgs();
        Init();
    }

    /// <summary>Printed in brackets before every message.</summary>
    public readonly string tag;

    /// <summary>The channel's bit in the context mask.</summary>
    public readonly int contextBitValue;

    /// <summary>Whether information and warning lines print; computed from the mask, and settable by hand.</summary>
    public bool IsOn
    {
        get
        {
            // a runtime that never switched a channel reads the starting mask (its switches are made at the first set)
            if (!Local.TryPeek(out var switches)) return (StartMask & contextBitValue) == contextBitValue;
            lock (switches) return switches.On.TryGetValue(this, out bool on) ? on : (StartMask & contextBitValue) == contextBitValue;
        }
        set
        {
            var switches = Local.Value;
            lock (switches) switches.On[this] = value;
        }
    }

    /// <summary>On when every bit of the channel's value is in the mask (a channel with value 0 is always on).</summary>
    public void Init() => IsOn = (ContextMask & contextBitValue) == contextBitValue;

    /// <summary>Stores the mask, then recomputes every channel's <see cref="IsOn"/>.</summary>
    public static void SetContextMask(int mask)
    {
        ContextMask = mask;
        foreach (var channel in Channels) channel.Init();
    }

    /// <summary>An information line without a context object.</summary>
    public void Log(object? message)
    {
        if (IsOn) _logger.LogFormat(LogType.Log, null, LineFormat, Args(message));
    }

    public void Log(string message, object? context)
    {
        if (IsOn) _logger.LogFormat(LogType.Log, context, LineFormat, Args(message));
    }

    public void LogWarning(string message, object? context = null)
    {
        if (IsOn) _logger.LogFormat(LogType.Warning, context, LineFormat, Args(message));
    }

    public void LogError(string message, object? context = null)
    {
        _logger.LogFormat(LogType.Error, context, LineFormat, Args(message));
    }

    /// <summary>Always prints; the message part is the exception's full text.</summary>
    public void LogException(Exception exception, object? context = null)
    {
        _logger.LogFormat(LogType.Exception, context, LineFormat, tag, exception?.ToString());
    }

    // the arguments of the lines with a constant message (a string literal), kept per message: such a line, logged
    // on every pickup, allocates nothing unless a handler formats it. The first lines of a message take arrays made
    // with the channel, so that a message first logged in a race allocates nothing either.
    private const int ConstantRoom = 64;
    private readonly Dictionary<string, object?[]> _constantArgs = new(ConstantRoom, ReferenceEqualityComparer.Instance);
    private readonly object?[][] _spareArgs = new object?[ConstantRoom][];
    private int _spares;

    private void MakeSpareArgs()
    {
        for (int i = 0; i < _spareArgs.Length; i++) _spareArgs[i] = new object?[] { tag, null };
        _spares = _spareArgs.Length;
    }

    private object?[] Args(object? message)
    {
        if (message is not string text) return new[] { tag, message };
        lock (_constantArgs)
        {
            if (_constantArgs.TryGetValue(text, out var args)) return args;
            if (!ReferenceEquals(string.IsInterned(text), text)) return new object?[] { tag, text };
            if (_spares > 0)
            {
                args = _spareArgs[--_spares];
                _spareArgs[_spares] = null!;
                args[1] = text;
            }
            else args = new object?[] { tag, text };
            _constantArgs[text] = args;
            return args;
        }
    }

    /// <summary>Flushes the engine logger's handler when it is a file writer.</summary>
    public static void Flush()
    {
        if (_logger.Handler is QVLogFileWriter writer) writer.Flush();
    }

    /// <summary>Takes a file writer off the engine's default logger, if one is installed.</summary>
    public static void DisposeAll() => QVLogFileWriter.DisableFileWriter(_logger);
}
