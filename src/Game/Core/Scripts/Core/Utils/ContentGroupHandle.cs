using System.Collections;

namespace QVP.Core.Utils;

/// <summary>
/// The handle of one downloadable content group: its state and download progress, polled by the game.
/// One handle per key, registered when constructed. The base handle never downloads.
/// </summary>
public class ContentGroupHandle
{
    public enum State
    {
        Empty = 0,
        Initialized = 1,
        Downloading = 2,
        Downloaded = 3,
    }

    private static readonly RuntimeLocal<Dictionary<string, ContentGroupHandle>> HandlesSlot = new(static () => new(StringComparer.Ordinal));
    private static Dictionary<string, ContentGroupHandle> _handles => HandlesSlot.Value;

    public ContentGroupHandle(string key)
    {
        Key = key;
        // the first handle of a key stays the registered one
        _handles.TryAdd(key, this);
    }

    public string Key { get; }

    public State state = State.Empty;

    /// <summary>0 to 1.</summary>
    public float downloadProgress;

    /// <summary>The registered handle of the key, or null.</summary>
    public static ContentGroupHandle? Find(string key) => _handles.GetValueOrDefault(key);

    /// <summary>The download as a frame-stepped routine; the base ends at once.</summary>
    public virtual IEnumerator DownloadAsync()
    {
        yield break;
    }

    /// <summary>Starts the download unless it runs or is done; the base does nothing.</summary>
    public virtual void Download() { }
}
