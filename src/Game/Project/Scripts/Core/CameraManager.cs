using System.Numerics;
using Kovir.Engine.Rendering;
using Project.Scripts.Core.Cameras;

namespace Project.Scripts.Core;

/// <summary>
/// Drives the game's cameras: the main camera, the follow camera of the player's kart (field of view and roll
/// ramps, target, offsets, binding) and the camera shake. While the follow camera is active, its pose and lens
/// are copied into the main camera every late update.
/// </summary>
public class CameraManager : Manager<CameraManager>
{
    public const string TemplateName = "CameraManager";
    /// <summary>The template of the main camera, made when the manager wakes and no main camera exists.</summary>
    public const string MainCameraTemplate = "MainCamera";
    /// <summary>Length of the field-of-view and roll ramps in seconds of game time.</summary>
    public const float Duration = 0.5f;

    /// <summary>The rig's follow camera.</summary>
    public FollowCamera? playerCam;
    private FollowTransposer? _playerCamTransposer;
    private CameraOffset? _playerCamOffset;
    private CameraNoise? _playerCamNoise;
    private Camera? _mainCamera;

    private bool _changeCamFov;
    private bool _isLoopTrack;
    private float _currentCamFov, _targetCamFov, _timeElapsed;

    private bool _tiltCam;
    private float _currentTiltCam, _targetTiltCam, _timeElapsedTiltCam;

    private FeedbackPlayer? _player;
    private CameraShakeFeedback? _shakeFeedback;

    // the follow camera as authored, which every race starts from
    private Vector3 _authoredFollowOffset, _authoredOffset;
    private BindingMode _authoredBinding;
    private float _authoredFov, _authoredDutch;

    public static readonly (Vector3 position, Vector3 rotation, float fieldOfView) FirstScreenPose =
        (new Vector3(-105.7f, 6.297f, -42.5f), new Vector3(14.6f, -27.488f, -0.007f), 60f);
    public static readonly (Vector3 position, Vector3 rotation, float fieldOfView) OtherScreenPose =
        (new Vector3(3.5f, 0.35f, 2.4f), new Vector3(5f, -155f, 0f), 52f);

    /// <summary>The cached main camera; looked up again when the cache is empty or destroyed.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (!_mainCamera.IsAlive()) _mainCamera = Camera.Main is { IsDestroyed: false } main ? main : null;
            return _mainCamera;
        }
    }

    public FollowTransposer? PlayerCamTransposer => _playerCamTransposer;
    public CameraOffset? PlayerCamOffset => _playerCamOffset;
    public CameraNoise? PlayerCamNoise => _playerCamNoise;
    public CameraShakeFeedback? ShakeFeedback => _shakeFeedback;
    public bool IsFovRamping => _changeCamFov;
    public bool IsTiltRamping => _tiltCam;
    public bool IsLoopTrack => _isLoopTrack;

    public override void Awake()
    {
        base.Awake();
        if (!IsInstance) return;
        if (!playerCam.IsAlive()) playerCam = GetComponentInChildren<FollowCamera>(includeInactive: true);
        if (playerCam == null)
        {
            EngineLog.Warning($"{Name} has no follow camera; a default one is added.");
            playerCam = CreateRig(Transform);
        }
        _playerCamTransposer = playerCam.GetComponent<FollowTransposer>() ?? playerCam.SceneObject.AddComponent<FollowTransposer>();
        _playerCamOffset = playerCam.GetComponent<CameraOffset>() ?? playerCam.SceneObject.AddComponent<CameraOffset>();
        _playerCamNoise = playerCam.GetComponent<CameraNoise>() ?? playerCam.SceneObject.AddComponent<CameraNoise>();
        _player = GetComponent<FeedbackPlayer>() ?? SceneObject.AddComponent<FeedbackPlayer>();
        _shakeFeedback = _player.Get<CameraShakeFeedback>();
        if (_shakeFeedback == null)
        {
            _shakeFeedback = new CameraShakeFeedback();
            _player.Feedbacks.Add(_shakeFeedback);
        }
        _shakeFeedback.Target ??= _playerCamNoise;
        _authoredFollowOffset = _playerCamTransposer.FollowOffset;
        _authoredBinding = _playerCamTransposer.BindingMode;
        _authoredOffset = _playerCamOffset.Offset;
        _authoredFov = playerCam.FieldOfView;
        _authoredDutch = playerCam.Dutch;
        EnsureMainCamera();
    }

    /// <summary>An inactive follow camera with its body, offset and noise, as a child of the parent.</summary>
    public static FollowCamera CreateRig(Transform parent)
    {
        var obj = new SceneObject("PlayerCam", parent);
        // the race view's lens
        var cam = obj.AddComponent<FollowCamera>(c =>
        {
            c.FieldOfView = GameClient.GameFieldOfView;
            c.FarClip = GameClient.GameFarClip;
        });
        obj.AddComponent<FollowTransposer>();
        obj.AddComponent<CameraOffset>();
        obj.AddComponent<CameraNoise>();
        obj.SetActive(false);
        return cam;
    }

    /// <summary>Makes the main camera from its template when the scene has none; it lasts for the process.</summary>
    private void EnsureMainCamera()
    {
        if (MainCamera != null) return;
        var template = Resources.Load(MainCameraTemplate);
        if (template == null)
        {
            EngineLog.Warning($"There is no main camera and no \"{MainCameraTemplate}\" template.");
            return;
        }
        var obj = Instantiate(template);
        DontDestroyOnLoad(obj);
        _mainCamera = obj.GetComponentInChildren<Camera>();
    }

    // ---------------------------------------------------------------- frame steps

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (_changeCamFov)
        {
            _timeElapsed += dt;
            if (playerCam.IsAlive()) playerCam!.FieldOfView = _currentCamFov + (_targetCamFov - _currentCamFov) * Math.Clamp(_timeElapsed / Duration, 0f, 1f);
            _changeCamFov = _timeElapsed < Duration;
        }
        if (_tiltCam)
        {
            _timeElapsedTiltCam += dt;
            if (playerCam.IsAlive()) playerCam!.Dutch = _currentTiltCam + (_targetTiltCam - _currentTiltCam) * Math.Clamp(_timeElapsedTiltCam / Duration, 0f, 1f);
            _tiltCam = _timeElapsedTiltCam < Duration;
        }
    }

    /// <summary>Moves the follow camera after everything else has moved and copies it into the main camera.</summary>
    public override void LateUpdate()
    {
        if (!playerCam.IsAlive() || !playerCam!.IsLive) return;
        playerCam.UpdateState(Time.DeltaTime);
        if (MainCamera is { } main) playerCam.ApplyTo(main);
    }

    // ---------------------------------------------------------------- follow camera

    /// <summary>Turns the follow camera on, following and looking at the target.</summary>
    public void SetPlayerCam(Transform target)
    {
        if (!playerCam.IsAlive()) return;
        playerCam!.SceneObject.SetActive(true);
        playerCam.Follow = target;
        playerCam.LookAt = target;
        if (_playerCamOffset != null) _playerCamOffset.Offset = _playerCamOffset.Offset with { X = 0f, Y = -0.35f };
    }

    public void DisablePlayerCam()
    {
        if (playerCam.IsAlive()) playerCam!.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Puts the follow camera back as it was authored (follow offset, binding, offset, field of view and roll) and
    /// stops its ramps and shake. The manager outlives the levels, so a race starts from here and not from what
    /// the last one left (the results turntable's offset, a loop section's binding, a boost's field of view).
    /// </summary>
    public void ResetPlayerCam()
    {
        _changeCamFov = _tiltCam = _isLoopTrack = false;
        if (_playerCamTransposer != null)
        {
            _playerCamTransposer.FollowOffset = _authoredFollowOffset;
            _playerCamTransposer.BindingMode = _authoredBinding;
        }
        if (_playerCamOffset != null) _playerCamOffset.Offset = _authoredOffset;
        if (playerCam.IsAlive())
        {
            playerCam!.FieldOfView = _authoredFov;
            playerCam.Dutch = _authoredDutch;
        }
        StopShakeCamera();
    }

    /// <summary>The follow offset of the results turntable.</summary>
    public void SetOffset()
    {
        if (_playerCamTransposer != null) _playerCamTransposer.FollowOffset = _playerCamTransposer.FollowOffset with { X = -1f, Y = -1f };
    }

    /// <summary>
    /// Ramps the follow camera's field of view to the target over <see cref="Duration"/>, from its current value.
    /// While a loop section holds the view, a normal request of 90 or less is ignored.
    /// </summary>
    public void ChangePlayerCamFov(float targetFov, bool isLoopTrack = false)
    {
        if (_isLoopTrack && targetFov <= 90f && isLoopTrack != _isLoopTrack) return;
        _isLoopTrack = isLoopTrack;
        _targetCamFov = targetFov;
        _timeElapsed = 0f;
        _currentCamFov = playerCam.IsAlive() ? playerCam!.FieldOfView : targetFov;
        _changeCamFov = true;
    }

    /// <summary>Ramps the follow camera's roll to the target over <see cref="Duration"/>, from its current value.</summary>
    public void SetTiltPlayerCam(float targetCamTilt)
    {
        _targetTiltCam = targetCamTilt;
        _timeElapsedTiltCam = 0f;
        _currentTiltCam = playerCam.IsAlive() ? playerCam!.Dutch : targetCamTilt;
        _tiltCam = true;
    }

    /// <summary>Locks the follow camera to its target's full rotation (true) or to the world's up (false).</summary>
    public void ChangePlayerCamBindingMode(bool lockToTarget)
    {
        if (_playerCamTransposer != null)
            _playerCamTransposer.BindingMode = lockToTarget ? BindingMode.LockToTarget : BindingMode.LockToTargetWithWorldUp;
    }

    // ---------------------------------------------------------------- shake

    public void ShakeCamera(bool isLooping = false, float amplitude = 2.0f, float duration = 0.1f)
    {
        if (_shakeFeedback == null || _player == null) return;
        _shakeFeedback.RepeatUntilStopped = isLooping;
        _shakeFeedback.Amplitude = amplitude;
        _shakeFeedback.Duration = duration;
        _player.Play();
    }

    public void StopShakeCamera()
    {
        if (_shakeFeedback == null || _player == null) return;
        _shakeFeedback.RepeatUntilStopped = false;
        _shakeFeedback.Duration = 0.1f;
        _player.Stop();
    }

    // ---------------------------------------------------------------- main camera

    /// <summary>The far clip plane of the main camera and of the follow camera's lens.</summary>
    public void SetFarClip(float farClip)
    {
        if (MainCamera is { } main) main.FarClip = farClip;
        if (playerCam.IsAlive()) playerCam!.FarClip = farClip;
    }

    /// <summary>Turns the follow camera off and places the main camera (rotation as Euler angles in degrees).</summary>
    public void SetCamera(Vector3 position, Vector3 rotation)
    {
        DisablePlayerCam();
        if (MainCamera is not { } main) return;
        main.Transform.Position = position;
        main.Transform.EulerAngles = rotation;
    }

    /// <summary>Turns the follow camera off and gives the main camera the pose of the first screen or of the others.</summary>
    public void ResetCamera(bool isFirstScreen)
    {
        DisablePlayerCam();
        if (MainCamera is not { } main) return;
        var pose = isFirstScreen ? FirstScreenPose : OtherScreenPose;
        main.Transform.Position = pose.position;
        main.Transform.EulerAngles = pose.rotation;
        main.FieldOfView = pose.fieldOfView;
    }
}
