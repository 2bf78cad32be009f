using System.Collections;
using Kovir.Engine.Content;
using QVP.Core.Modules;
using QVP.Core.Utils;

namespace QVP.RemoteContent;

/// <summary>
/// A remote content group: its download size is asked for as soon as the content system is ready, and a
/// download waits for the network, reports its progress each frame and, when it fails, releases and clears
/// this group alone. A download asked for while one runs joins it.
/// </summary>
public class RemoteContentGroupHandle : ContentGroupHandle
{
    private const string Name = "RemoteContentGroupHandle";
    private bool _downloadRunning;

    public RemoteContentGroupHandle(string key) : base(key)
    {
        if (RemoteContent_Core.IsInitialized)
            QVPManager.RunOnMainThread(() => QVPManager.Instance.StartRoutine(InitializeAsync()));
        else
            RemoteContent.GroupHandlesToInitialize.Add(this);
    }

    /// <summary>Whether the device can reach the network; the connectivity watch answers on the desktop.</summary>
    protected virtual bool IsOnline => InternetConnectivity.IsConnected;

    public IEnumerator InitializeAsync()
    {
        var query = ContentSystem.GetDownloadSizeAsync(Key);
        yield return query;
        if (query.Status != ContentStatus.Succeeded)
        {
            EngineLog.Error("RemoteContentGroupHandle Error (" + Key + ") : " + query.Error);
            yield break;
        }
        long size = query.Result;
        EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} Download size ({1}) : {2}", Name, Key, size));
        if (size <= 0)
        {
            state = State.Downloaded;
            downloadProgress = 1f;
        }
        else
        {
            downloadProgress = 0f;
            state = State.Initialized;
        }
    }

    public override void Download()
    {
        if (state is State.Empty or State.Initialized && !_downloadRunning) QVPManager.Instance.StartRoutine(DownloadAsync());
    }

    public override IEnumerator DownloadAsync()
    {
        // a second download joins the one on its way
        if (_downloadRunning)
        {
            while (_downloadRunning) yield return null;
            yield break;
        }
        _downloadRunning = true;
        try
        {
            if (state == State.Empty) yield return InitializeAsync();
            while (!IsOnline) yield return null;

            state = State.Downloading;
            var operation = ContentSystem.DownloadDependenciesAsync(Key);
            while (!operation.IsDone)
            {
                downloadProgress = operation.DownloadPercent;
                yield return null;
            }
            bool ok = operation.Status == ContentStatus.Succeeded;
            state = ok ? State.Downloaded : State.Initialized;
            if (operation.IsValid) ContentSystem.Release(operation);
            if (!ok)
            {
                EngineLog.Error("ASSET IS RELEASED DUE TO NETWORK FAILURE");
                state = State.Initialized;
                ContentSystem.Unload(Key);
                yield return ContentSystem.ClearDependencyCacheAsync(Key);
            }
        }
        finally
        {
            _downloadRunning = false;
        }
    }
}
