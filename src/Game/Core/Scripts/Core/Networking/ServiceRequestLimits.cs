using System.Globalization;

namespace QVP.Core.Networking;

/// <summary>
/// Time-outs and body bounds of the service layer's requests, from the settings. Answers (JSON and text)
/// get a short time-out and a small bound; file and image downloads a longer time-out and a larger bound.
/// A setting that is not a positive whole number is logged once and its default is used.
/// </summary>
public static class ServiceRequestLimits
{
    public const string TimeoutSetting = "web.timeoutSeconds";
    public const string MaxAnswerBytesSetting = "web.maxAnswerBytes";
    public const string DownloadTimeoutSetting = "web.downloadTimeoutSeconds";
    public const string MaxDownloadBytesSetting = "web.maxDownloadBytes";

    public const int DefaultTimeoutSeconds = 30;
    public const long DefaultMaxAnswerBytes = 1024 * 1024;
    public const int DefaultDownloadTimeoutSeconds = 300;
    public const long DefaultMaxDownloadBytes = 256L * 1024 * 1024;

    public static int TimeoutSeconds => (int)Read(TimeoutSetting, DefaultTimeoutSeconds, int.MaxValue);
    public static long MaxAnswerBytes => Read(MaxAnswerBytesSetting, DefaultMaxAnswerBytes, long.MaxValue);
    public static int DownloadTimeoutSeconds => (int)Read(DownloadTimeoutSetting, DefaultDownloadTimeoutSeconds, int.MaxValue);
    public static long MaxDownloadBytes => Read(MaxDownloadBytesSetting, DefaultMaxDownloadBytes, long.MaxValue);

    /// <summary>Bounds a request whose answer is read as text or JSON; a time-out it already has is kept.</summary>
    public static WebRequest ForAnswer(WebRequest request)
    {
        if (request.Timeout <= 0) request.Timeout = TimeoutSeconds;
        request.MaxBodyBytes = MaxAnswerBytes;
        return request;
    }

    /// <summary>Bounds a download to a file or an image.</summary>
    public static WebRequest ForDownload(WebRequest request)
    {
        if (request.Timeout <= 0) request.Timeout = DownloadTimeoutSeconds;
        request.MaxBodyBytes = MaxDownloadBytes;
        return request;
    }

    private static readonly RuntimeLocal<HashSet<string>> Reported = new(() => new HashSet<string>(StringComparer.Ordinal));

    private static long Read(string key, long fallback, long max)
    {
        if (!Runtime.HasCurrent) return fallback;
        string text = Application.Settings.Get(key).Trim();
        if (text.Length == 0) return fallback;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) && value > 0 && value <= max) return value;
        if (Reported.Value.Add(key))
            QVLog.QVP.LogError($"Setting {key} is \"{text}\", not a positive whole number; {fallback.ToString(CultureInfo.InvariantCulture)} is used.");
        return fallback;
    }
}
