namespace Project.Scripts.Core.Cameras;

/// <summary>
/// The camera manager's follow camera as the race drives it: while the level scene lives it is the race camera,
/// so the game's main camera chases the player's kart. Each level starts it afresh from its authored pose.
/// </summary>
public sealed class ManagedRaceCamera : Behaviour, IRaceCamera
{
    private static CameraManager? Cameras => CameraManager.Instance;

    public override void Awake()
    {
        RaceViews.Camera = this;
        Cameras?.ResetPlayerCam();
    }

    public override void OnDestroy()
    {
        if (!ReferenceEquals(RaceViews.Camera, this)) return;
        RaceViews.Camera = null;
        // the level is gone: the follow camera stops chasing its kart
        Cameras?.DisablePlayerCam();
    }

    public void SetPlayerCam(Transform target) => Cameras?.SetPlayerCam(target);

    public void DisablePlayerCam() => Cameras?.DisablePlayerCam();

    public void SetOffset() => Cameras?.SetOffset();

    public void ShakeCamera(bool loop, float amplitude, float duration) => Cameras?.ShakeCamera(loop, amplitude, duration);

    public void StopShakeCamera() => Cameras?.StopShakeCamera();

    /// <summary>Ramps the follow camera's field of view; an instant change sets it at once.</summary>
    public void ChangePlayerCamFov(float fieldOfView, bool instant)
    {
        if (Cameras is not { } cameras) return;
        if (instant && cameras.playerCam.IsAlive()) cameras.playerCam!.FieldOfView = fieldOfView;
        cameras.ChangePlayerCamFov(fieldOfView);
    }
}
