/*
 * Records how often and when the game has been launched, keeping the values in the engine's
 * preferences under keys that share one prefix. UpdateData does the writing, while the public
 * properties read the store afresh on each access. Dates go through WriteDate and ReadDate, which
 * keep a tick count as two integer halves. LaunchCount is 0 until the first UpdateData, so callers
 * that need the current launch counted must run after it.
 */
using Kovir.Engine;
using QVP.Core.DataManagement;

namespace QVP;

/// <summary>Launch statistics in the engine's key-value store, updated once per runtime.</summary>
public static class PlayerInfo
{
    public const string prefix = "qvp_";
    public const string key_LaunchCount = prefix + "LaunchCount";
    public const string key_FirstLaunchTime = prefix + "FirstLaunchTime";
    public const string key_LastLaunchTime = prefix + "LastLaunchTime";
    public const string key_CurrentLaunchTime = prefix + "CurrentLaunchTime";

    private static readonly RuntimeLocal<bool> UpdatedSlot = new();
    private static bool updated { get => UpdatedSlot.Value; set => UpdatedSlot.Value = value; }

    /// <summary>The wall clock; tests replace it.</summary>
    private static readonly RuntimeLocal<Func<DateTime>> NowSlot = new(static () => () => DateTime.Now);
    public static Func<DateTime> Now { get => NowSlot.Value; set => NowSlot.Value = value; }

    public static int LaunchCount => Prefs.GetInt(key_LaunchCount, 0);
    public static DateTime FirstLaunch => ReadDate(key_FirstLaunchTime);
    public static DateTime LastLaunch => ReadDate(key_LastLaunchTime);
    public static DateTime CurrentLaunch => ReadDate(key_CurrentLaunchTime);

    public static void UpdateData()
    {
        // The flag is set in the finally block, so a failed update is logged and not retried
        // within the same runtime.
        if (updated) return;
        try
        {
            var now = Now();
            if (LaunchCount == 0)
            {
                WriteDate(key_FirstLaunchTime, now);
                WriteDate(key_CurrentLaunchTime, now);
            }
            Prefs.SetInt(key_LaunchCount, LaunchCount + 1);
            // WriteDate stores only the two suffixed halves, so the bare key can't be tested. The
            // old current time becomes the last one: launches at 10:00 and then 12:00 leave last
            // at 10:00 and current at 12:00.
            var current = Prefs.HasKey(key_CurrentLaunchTime + "_lowBits") || Prefs.HasKey(key_CurrentLaunchTime + "_highBits")
                ? ReadDate(key_CurrentLaunchTime)
                : now;
            WriteDate(key_LastLaunchTime, current);
            WriteDate(key_CurrentLaunchTime, now);
            Prefs.Save();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
        finally
        {
            updated = true;
        }
    }

    private static DateTime ReadDate(string key)
    {
        long ticks = PlayerPrefsData.Instance.GetLong(key, 0L);
        // Ticks outside DateTime's range would make the constructor throw, so they read as
        // MinValue.
        return ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks
            ? DateTime.MinValue
            : new DateTime(ticks, DateTimeKind.Local);
    }

    private static void WriteDate(string key, DateTime value)
    {
        PlayerPrefsData.SplitLong(value.Ticks, out int low, out int high);
        Prefs.SetInt(key + "_lowBits", low);
        Prefs.SetInt(key + "_highBits", high);
    }
}
