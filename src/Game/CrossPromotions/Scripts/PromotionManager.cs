/*
 * Drives one promotion box from metadata to store tap. Init asks MetadataFetchService for the
 * metadata and OnMetadataUpdate stores it; RegisterSceneLocation names the scene spot and starts
 * ActivateAsync, which waits for that metadata, picks an app, caches its media and calls Activate
 * to place and fill the box. Metadata and location are static and shared through Local, while the
 * chosen app, the placement and the fetched flag belong to the instance. Returning from a pause
 * runs the same activation again.
 */
using System.Collections;
using Kovir.Engine.UI;
using QVP.Core.Modules;
using QVP.Core.Utils;

namespace QVP.CrossPromotions;

/// <summary>
/// The promotion box: for each scene location it waits for the metadata, picks the first promoted app not
/// installed (and keeps it), caches its media, places the box by the placement of that location for the
/// screen's orientation, and plays the app's animation, or shows its picture. A tap opens the store link.
/// </summary>
public class PromotionManager : Behaviour
{
    public const string WeeklyShowCountKey = "CP_WeeklyShowCount";

    private static readonly QVLog logger = QVLog.QVP;

    // the metadata and the location the box serves, one set per engine runtime
    private sealed class Shared
    {
        public MetaData? Metadata;
        public string? Location;
    }

    private static readonly RuntimeLocal<Shared> Local = new(static () => new Shared());

    public static MetaData? metadata { get => Local.Value.Metadata; set => Local.Value.Metadata = value; }
    public static string? CurrentSceneLocation { get => Local.Value.Location; set => Local.Value.Location = value; }

    /// <summary>
    /// Filled by the first successful lookup in _video; a failed lookup stays null and is tried
    /// again on the next access.
    /// </summary>
    private RectTransform? _videoRect;
    private AnimatedImagePlayer? _player;
    private Routine? activationCoroutine;
    public Placement? currentPlacement;
    public GameData? currentGameData;
    public bool MetadataFetched { get; private set; }
    public CrossPromotions? promoConfig;
    /// <summary>
    /// True once the player's own portrait size has replaced the placement size for the current
    /// activation.
    /// </summary>
    private bool _overrideVideoSize;

    /// <summary>The box, the "Video" child.</summary>
    public RectTransform? _video => _videoRect ??= SceneObject.Transform.Find("Video")?.SceneObject.GetComponent<RectTransform>();

    public override void Awake()
    {
        SetBoxVisible(false);
        CrossPromotions.SetIsShowing(false);
        // A missing config counts as Google Play, so exactly one of the two labels is switched on
        // here; Init may later hide both.
        bool google = (CoreConfig.Instance?.platform ?? CoreConfig.Platform.Google_PlayStore) == CoreConfig.Platform.Google_PlayStore;
        SetLabel("CTA_Ad", google);
        SetLabel("CTA_Play", !google);
    }

    public void Init()
    {
        // Must be cleared before SetMetadata, which can call OnMetadataUpdate before it returns
        // when a stored copy exists; clearing afterwards would lose that result.
        MetadataFetched = false;
        MetadataFetchService.SetMetadata(OnMetadataUpdate);
        if (promoConfig != null && promoConfig.disableLabel)
        {
            SetLabel("CTA_Ad", false);
            SetLabel("CTA_Play", false);
        }
    }

    public override void Start()
    {
        var box = _video;
        if (box == null) return;
        _player = box.SceneObject.GetComponent<AnimatedImagePlayer>();
        if (_player != null) _player.ErrorReceived += OnVideoErrorReceived;
        box.SceneObject.GetComponent<Button>()?.OnClick.AddListener(OnVideoClicked);
    }

    public override void Update() => OverrideVideoSizeIfRequired();

    /// <summary>
    /// Can run twice after one Init: first with the stored copy, then with a newer download. A null
    /// still ends the wait in ActivateAsync, which then finds no app.
    /// </summary>
    public void OnMetadataUpdate(MetaData? metaData)
    {
        MetadataFetched = true;
        metadata = metaData;
    }

    public void RegisterSceneLocation(string? sceneLocation)
    {
        if (sceneLocation == CurrentSceneLocation) return;
        // Stops the pending activation so that it cannot run on beside the one for the new
        // location.
        if (activationCoroutine != null) StopRoutine(activationCoroutine);
        activationCoroutine = null;
        CurrentSceneLocation = sceneLocation;
        if (string.IsNullOrEmpty(sceneLocation))
        {
            Activate(null);
            return;
        }
        activationCoroutine = StartRoutine(ActivateAsync(keep: true));
    }

    private IEnumerator ActivateAsync(bool keep)
    {
        while (!MetadataFetched) yield return null;
        var app = GetEligibleGameData();
        if (app == null)
        {
            // With keep, the routine is the one held in activationCoroutine and clears that field
            // when it ends; the resume run is not held there and must leave the field alone.
            if (keep) activationCoroutine = null;
            yield break;
        }
        yield return app.CacheAsync();
        Activate(app);
        // Activate has just written the placement size, so the portrait size has to be applied
        // afresh.
        _overrideVideoSize = false;
        OverrideVideoSizeIfRequired();
        if (keep) activationCoroutine = null;
    }

    public GameData? GetEligibleGameData()
    {
        var data = metadata;
        if (data == null || data.GamesData.Length == 0) return null;
        logger.Log("currentGameData >> " + (currentGameData?.packageId ?? ""));
        // The app already shown wins before the install check, so it stays even if it has been
        // installed since. Otherwise, with A installed and B not, the list A, B gives B.
        if (currentGameData != null) return currentGameData;
        foreach (var app in data.GamesData)
        {
            if (!AppInstallsRepo.IsInstalled(app.packageId)) return app;
            logger.Log("INSTALLED PACKAGES >> Promo package already installed" + app.packageId);
        }
        return null;
    }

    public void Activate(GameData? gamedata)
    {
        // Runs at most twice: when neither video nor picture can be shown, the second pass has a
        // null app, hides the box again and returns.
        while (true)
        {
            currentPlacement = null;
            _player?.Stop();
            SetBoxVisible(false);
            CrossPromotions.SetIsShowing(false);
            if (gamedata == null) return;

            var data = metadata;
            // A square screen takes the portrait placements, as the width must be strictly
            // greater.
            var placements = Screen.Width > Screen.Height ? data?.Placements : data?.PlacementsPortrait;
            if (placements == null) return;
            var placement = placements.FirstOrDefault(p => p.name == CurrentSceneLocation);
            if (placement == null || _video is not { } box) return;

            SetBoxVisible(true);
            CrossPromotions.SetIsShowing(true);
            box.AnchorMin = placement.anchor;
            box.AnchorMax = placement.anchor;
            box.SizeDelta = placement.size;
            box.Pivot = placement.pivot;
            box.AnchoredPosition = placement.position;

            if (!ShowVideo(gamedata) && !ShowImage(gamedata))
            {
                gamedata = null;
                continue;
            }
            currentPlacement = placement;
            currentGameData = gamedata;
            QVPManager.Current?.SetCanvasScaler();
            // The default of -1 makes the first show store 0 and the second 1.
            Prefs.SetInt(WeeklyShowCountKey, Prefs.GetInt(WeeklyShowCountKey, -1) + 1);
            return;
        }
    }

    /// <summary>
    /// Needs the file cached by CacheAsync. If the player is not playing right after Play, a
    /// picture already on the box still counts as shown.
    /// </summary>
    public bool ShowVideo(GameData? gameData)
    {
        if (gameData == null || _player == null) return false;
        if (!gameData.IsVideoCached) return false;
        _player.Url = Storage.GetFullPath(gameData.videoPath);
        _player.Play();
        return _player.IsPlaying || CurrentPicture != null;
    }

    public bool ShowImage(GameData? gameData)
    {
        if (gameData?.imageTexture == null || Application.Platform == RuntimePlatform.tvOS) return false;
        var raw = _video?.SceneObject.GetComponent<RawImage>();
        if (raw == null) return false;
        raw.Picture = gameData.imageTexture;
        raw.PictureFrame = 0;
        return true;
    }

    private Texture2D? CurrentPicture => _video?.SceneObject.GetComponent<RawImage>()?.Picture;

    public void OnVideoClicked()
    {
        var app = currentGameData;
        if (app == null) return;
        // Only a web address is opened, but the tap is reported to analytics either way.
        if (GameData.IsWebAddress(app.downloadUrl)) Application.OpenUrl(app.downloadUrl);
        else logger.LogError("Promotion store link is not an http or https address; not opened: " + app.downloadUrl);
        Analytics_Core.PromoVideoClicked(CurrentSceneLocation, app.packageId);
    }

    public void OnVideoErrorReceived(AnimatedImagePlayer source, string message)
    {
        logger.LogError(message);
        // before the first show the fallback inside Activate takes over
        var app = currentGameData;
        if (source != _player || app == null) return;
        // A failure after a show falls back to the app's picture, and hides the box if there is
        // none.
        if (!ShowImage(app)) Activate(null);
    }

    private void OverrideVideoSizeIfRequired()
    {
        if (_player == null || !_player.IsPlaying || _overrideVideoSize || _video == null) return;
        // Called each frame because the size counts only while playing. A 720 by 1280 animation
        // sets the box to 720 by 1280 once; a landscape or square one keeps the placement size.
        if (_player.Width < _player.Height)
        {
            _video.SizeDelta = new System.Numerics.Vector2(_player.Width, _player.Height);
            _overrideVideoSize = true;
        }
    }

    public override void OnApplicationPause(bool paused)
    {
        // Acts on resume only, and ignores a resume in the first five seconds of game time.
        if (paused || Time.GameTime < 5f) return;
        StartRoutine(ActivateAsync(keep: false));
    }

    public static void ClearExistingPromotions() => Storage.DirReset(MetaData.promosPath);

    private void SetBoxVisible(bool visible) => _video?.SceneObject.SetActive(visible);

    /// <summary>
    /// A missing box or child is skipped silently, so a box without these labels still works.
    /// </summary>
    private void SetLabel(string name, bool visible) => _video?.Transform.Find(name)?.SceneObject.SetActive(visible);
}
