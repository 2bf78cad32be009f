using System.Collections;
using Kovir.Engine.Content;
using QVP.Core.Analytics;
using QVP.Core.Modules;
using QVP.Core.Utils;

namespace Kovir.Game.Tests.Shell;

/// <summary>Downloadable content served by the test: every download is kept open for the test to drive.</summary>
public sealed class FakeContentProvider : IRemoteContentProvider
{
    public List<DownloadHandle> Downloads { get; } = new();

    /// <summary>
    /// Null until the first download has been asked for.
    /// </summary>
    public DownloadHandle? Last => Downloads.Count > 0 ? Downloads[^1] : null;

    /// <summary>
    /// Apart from downloads, requests return handles that are already complete, so callers never
    /// wait on them.
    /// </summary>
    public ContentHandle<bool> Initialize(string loadPath) => Done(true);
    public ContentHandle<long> GetDownloadSize(string key) => Done(1000L);
    public ContentHandle<bool> ClearDependencyCache(string key) => Done(false);

    public DownloadHandle DownloadDependencies(string key)
    {
        var handle = new DownloadHandle(key);
        Downloads.Add(handle);
        return handle;
    }

    public void Release(ContentHandle handle) { }
    public void UnloadAll() { }

    private static ContentHandle<T> Done<T>(T value)
    {
        var h = new ContentHandle<T>("");
        h.Complete(value);
        return h;
    }
}

/// <summary>A content group that downloads through the content system's provider and mirrors its state each frame.</summary>
public sealed class ProviderGroupHandle : ContentGroupHandle
{
    public ProviderGroupHandle(string key) : base(key) { }

    /// <summary>
    /// Counts only the downloads really begun; calls ignored by Download do not raise it.
    /// </summary>
    public int Starts { get; private set; }

    public override void Download()
    {
        // A repeated call while running or after success does nothing, so one group never has two
        // downloads open at once.
        if (state is State.Downloading or State.Downloaded) return;
        Starts++;
        state = State.Downloading;
        Runtime.Current.Routines.StartGlobal(Follow(ContentSystem.DownloadDependenciesAsync(Key)));
    }

    private IEnumerator Follow(DownloadHandle download)
    {
        while (!download.IsDone)
        {
            downloadProgress = download.DownloadPercent;
            yield return null;
        }
        // Both the status and the result must be good. On failure the group returns to
        // Initialized, which lets a later Download start afresh.
        bool ok = download.Status == ContentStatus.Succeeded && download.Result;
        downloadProgress = ok ? 1f : 0f;
        state = ok ? State.Downloaded : State.Initialized;
    }
}

public sealed class FakeRemoteContent : RemoteContent_Core
{
    /// <summary>
    /// Whatever the remote flag says, the group goes through the provider.
    /// </summary>
    public override ContentGroupHandle CreateContentGroupHandle(string key, bool remote) => new ProviderGroupHandle(key);
    public override IEnumerator DownloadContent(List<string> keys) { yield break; }
}

/// <summary>Records the progression starts.</summary>
public sealed class RecordingProgression : IProgressionEvents
{
    public List<(string Level, int Score)> Starts { get; } = new();

    public void Started(string levelName, int score) => Starts.Add((levelName, score));
    /// <summary>
    /// A score of -1 marks a start reported through this overload, so a test can tell it from a
    /// real score of 0.
    /// </summary>
    public void Started(string levelName, Dictionary<string, object?>? parameters) => Starts.Add((levelName, -1));
    public void Completed(string levelName, int score) { }
    public void Completed(string levelName, Dictionary<string, object?>? parameters) { }
    public void Failed(string levelName, int score) { }
    public void Failed(string levelName, Dictionary<string, object?>? parameters) { }
}

/// <summary>A connectivity probe that answers at once with what the test says.</summary>
public sealed class ScriptedConnection
{
    private sealed class Probe : InternetConnectivity.IProbe
    {
        public bool IsDone => true;
        public bool Connected { get; init; }
        public void Release() { }
    }

    public bool Online { get; set; } = true;

    /// <summary>
    /// The factory reads Online when a probe is created, so changing it later affects the next
    /// probe and not one already handed out.
    /// </summary>
    public void Install() => InternetConnectivity.ProbeFactory = (_, _) => new Probe { Connected = Online };

    /// <summary>Changes the answer and asks the watch to probe again now.</summary>
    public void Set(bool online)
    {
        // The answer must change before the check is forced, or the new probe would still carry
        // the old one.
        Online = online;
        InternetConnectivity.ForceCheckConnection();
    }
}
