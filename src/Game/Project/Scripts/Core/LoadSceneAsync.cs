using System.Collections;
using Kovir.Engine.Content;
using Project.Scripts.UI;
using QVP.Core.Modules;
using QVP.Core.Utils;

namespace Project.Scripts.Core;

/// <summary>
/// One scene load by the engine (a scene built into the app) or by the content system (every other scene, by its
/// name as key). The scene is loaded with its activation held until <see cref="ActivateAsync"/>.
/// </summary>
public sealed class AsyncOp
{
    public const int ContentPriority = 100;

    private readonly SceneLoadOperation? _asyncOperation;
    private readonly SceneLoadHandle? _asyncOperationHandle;

    public AsyncOp(string sceneName)
    {
        SceneName = sceneName ?? "";
        if (RemoteContent_Core.IsInBuiltScene(SceneName))
        {
            _asyncOperation = SceneManager.LoadSceneAsync(SceneName, LoadSceneMode.Single);
            if (_asyncOperation != null) _asyncOperation.AllowSceneActivation = false;
            else Error = $"the scene '{SceneName}' is not built into the app";
        }
        else
        {
            _asyncOperationHandle = ContentSystem.LoadSceneAsync(SceneName, LoadSceneMode.Single, activateOnLoad: false, ContentPriority);
        }
    }

    public string SceneName { get; }

    /// <summary>True when the load goes through the engine rather than the content system.</summary>
    public bool IsBuiltIn => _asyncOperationHandle == null;

    /// <summary>0 to 1: the engine load stops at 0.9 while its activation is held; the content load is scaled to reach 1.</summary>
    public float Progress
    {
        get
        {
            if (_asyncOperationHandle != null) return Math.Clamp(_asyncOperationHandle.PercentComplete / 0.9f, 0f, 1f);
            return _asyncOperation?.Progress ?? 0f;
        }
    }

    /// <summary>The load reports done (the scene has been activated).</summary>
    public bool IsComplete =>
        _asyncOperationHandle != null ? _asyncOperationHandle.Status == ContentStatus.Succeeded : _asyncOperation is { IsDone: true };

    /// <summary>Why the load cannot complete; null while it can.</summary>
    public string? Error { get; private set; }

    public bool IsFailed
    {
        get
        {
            if (_asyncOperationHandle is { Status: ContentStatus.Failed } failed) Error ??= failed.Error ?? "the content load failed";
            return Error != null;
        }
    }

    /// <summary>Lets the held load activate its scene; a routine may yield the result to wait a frame.</summary>
    public object? ActivateAsync()
    {
        if (_asyncOperationHandle != null) return _asyncOperationHandle.ActivateAsync();
        if (_asyncOperation == null) return null;
        _asyncOperation.AllowSceneActivation = true;
        return null;
    }
}

/// <summary>
/// Drives one scene load, advanced once per frame by its owner: for a level in a downloadable content group the
/// group's download first (0 to 0.6 of the progress), then the scene load (the rest). The shown progress follows at
/// most 0.5 per second of game time; at 0.9 the screen shows 100 % and the scene is activated, and the load is
/// complete at 0.99. A download without connection or without any progress for 10 s of real time shows the
/// failure dialog, whose button returns home.
/// </summary>
public sealed class LoadSceneAsync : IEnumerator, IDisposable
{
    public const float SmoothingPerSecond = 0.5f;
    public const float DownloadShare = 0.6f;
    public const float ActivationProgress = 0.9f;
    public const float CompleteProgress = 0.99f;
    public const float StallSeconds = 10f;
    public const string FailureTitle = "No Internet";
    public const string FailureMessage = "Failed to download level. Please check your internet connection and try again.";
    public const string FailureButton = "OK";

    private AsyncOp? _asyncOperation;
    private readonly string _sceneName;
    private float _progress;
    /// <summary>The player left through the failure dialog; the owner stops waiting.</summary>
    public bool isBroke;
    private float _elapsedTime;
    private readonly ContentGroupHandle? _remoteHandle;
    private bool _isDownloaded;
    public LoadingScreen? loadingScreen;

    private bool _listening;
    private bool _dialogShown;
    // the clocks at the previous step: the first step has had no time yet
    private double _lastStepRealTime = -1;
    private double _lastStepGameTime = -1;
    private float _gameDelta;

    public LoadSceneAsync(string sceneName)
    {
        _sceneName = sceneName ?? "";
        loadingScreen = ScreenManager.Instance?.LoadingScreen;
        if (RemoteContent_Core.IsEnabled) _remoteHandle = AssetManager.GetLevelHandle(_sceneName);
        _isDownloaded = _remoteHandle == null;
        SceneManager.SceneLoaded += OnSceneLoaded;
        _listening = true;
    }

    public string SceneName => _sceneName;
    /// <summary>The smoothed progress, 0 to 1.</summary>
    public float Progress => _progress;
    /// <summary>The scene load is done and the smoothed progress has reached 0.99.</summary>
    public bool IsComplete => _asyncOperation is { IsComplete: true } && _progress >= CompleteProgress;
    /// <summary>The scene cannot be loaded (no name, or the load failed); <see cref="Error"/> says why.</summary>
    public bool IsFailed => Error != null;
    public string? Error { get; private set; }
    public bool IsDownloading => !_isDownloaded;
    /// <summary>Real seconds without download progress.</summary>
    public float StalledSeconds => _elapsedTime;
    public AsyncOp? Operation => _asyncOperation;

    object? IEnumerator.Current => null;

    /// <summary>One step; false once the load is complete, failed or abandoned.</summary>
    public bool MoveNext()
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        float realDelta = _lastStepRealTime < 0 ? 0f : (float)(now - _lastStepRealTime);
        _lastStepRealTime = now;
        double gameNow = Runtime.Current.Clock.GameTime;
        _gameDelta = _lastStepGameTime < 0 ? 0f : (float)(gameNow - _lastStepGameTime);
        _lastStepGameTime = gameNow;

        if (isBroke || IsFailed) return false;
        if (!_isDownloaded && !DownloadStep(realDelta)) return !isBroke;
        SceneStep();
        bool more = !IsComplete && !IsFailed;
        if (!more) StopListening();
        return more;
    }

    /// <summary>The download phase; true once the group is downloaded and the scene phase may run in the same step.</summary>
    private bool DownloadStep(float realDelta)
    {
        var handle = _remoteHandle!;
        if (handle.state == ContentGroupHandle.State.Downloaded)
        {
            _isDownloaded = true;
            CloseDialog();
            return true;
        }
        // a failed download falls back to Initialized and is started again here
        if (handle.state != ContentGroupHandle.State.Downloading) handle.Download();

        float download = Math.Clamp(float.IsFinite(handle.downloadProgress) ? handle.downloadProgress : 0f, 0f, 1f);
        EngineLog.Info("Downlaod progress : " + download.ToString(System.Globalization.CultureInfo.InvariantCulture));
        loadingScreen?.UpdateLoadingPercentage(download);

        // the smoothed value follows 0.6 of the download, so the two agree only while neither has moved
        if (_progress == download) _elapsedTime += realDelta;
        else _elapsedTime = 0f;

        if (!InternetConnectivity.IsConnected || (_elapsedTime >= StallSeconds && !isBroke)) ShowFailureDialog();
        else CloseDialog();

        _progress = MathUtil.MoveTowards(_progress, DownloadShare * download, SmoothingPerSecond * _gameDelta);
        return false;
    }

    private void SceneStep()
    {
        if (_asyncOperation == null)
        {
            if (string.IsNullOrEmpty(_sceneName))
            {
                Fail("Scene name is null or empty.");
                return;
            }
            _asyncOperation = new AsyncOp(_sceneName);
        }
        if (_asyncOperation.IsFailed)
        {
            Fail($"The scene '{_sceneName}' could not be loaded: {_asyncOperation.Error}");
            return;
        }

        float p = _asyncOperation.Progress;
        if (_remoteHandle != null) p = DownloadShare + (1f - DownloadShare) * p;
        _progress = MathUtil.MoveTowards(_progress, p, SmoothingPerSecond * _gameDelta);

        if (_progress >= ActivationProgress)
        {
            loadingScreen?.UpdateLoadingPercentage(1f);
            _asyncOperation.ActivateAsync();
        }
    }

    private void ShowFailureDialog()
    {
        var screens = ScreenManager.Instance;
        if (screens == null) return;
        _dialogShown = true;
        screens.ShowDialogBoxMessage(FailureTitle, FailureMessage, FailureButton, OnFailureConfirmed);
    }

    private void OnFailureConfirmed()
    {
        // the box can be pressed only once per load: a second press would send the player home twice
        if (isBroke) return;
        isBroke = true;
        _dialogShown = false;
        StopListening();
        LevelManager.LoadHome();
    }

    /// <summary>Closes the dialog box when this load put it up, so a dialog of someone else stays.</summary>
    private void CloseDialog()
    {
        if (!_dialogShown) return;
        _dialogShown = false;
        ScreenManager.Instance?.HideDialogBox();
    }

    private void Fail(string error)
    {
        Error = error;
        EngineLog.Error(error);
        StopListening();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        _ = mode;
        if (scene.Name == _sceneName) EngineLog.Info("LoadSceneAsync : OnSceneLoaded Scene Load Complete " + _sceneName);
    }

    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        SceneManager.SceneLoaded -= OnSceneLoaded;
    }

    /// <summary>
    /// Lets go of an abandoned load: stops listening and lets a held scene activate, so that later scene loads,
    /// which run in order, are not held behind it.
    /// </summary>
    public void Dispose()
    {
        StopListening();
        if (_asyncOperation is { IsComplete: false, IsFailed: false }) _asyncOperation.ActivateAsync();
    }

    public void Reset() => throw new NotSupportedException();
}
