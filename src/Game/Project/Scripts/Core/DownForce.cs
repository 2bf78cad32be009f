using Kovir.Engine.Physics;

namespace Project.Scripts.Core;

/// <summary>
/// A track zone (loop sections) that presses the karts inside it onto the track: their own gravity is off and
/// they are pulled along their own down direction instead, with the steering and traction helpers off.
/// </summary>
public class DownForce : Behaviour, ITriggerHandler
{
    /// <summary>The pull along a kart's down direction, m/s².</summary>
    public const float Pull = 9.81f;
    public const float LoopFov = 120f, NormalFov = 90f;

    private readonly List<CarEffects> _carEffectsList = new();

    public IReadOnlyList<CarEffects> Karts => _carEffectsList;

    public void ApplyDownForce(CarEffects kart)
    {
        if (kart == null || _carEffectsList.Contains(kart)) return;
        if (kart.Body is { } body) body.UseGravity = false;
        SetHelpers(kart, false);
        _carEffectsList.Add(kart);
    }

    public void RemoveDownForce(CarEffects kart)
    {
        if (kart == null) return;
        kart.SetKartSpeed(false);
        if (kart.Body is { } body) body.UseGravity = true;
        SetHelpers(kart, true);
        _carEffectsList.Remove(kart);
    }

    /// <summary>The player's camera opens up inside the zone and binds to the kart's own frame.</summary>
    public void ChangeCamFov(bool on)
    {
        var cameras = CameraManager.Instance;
        if (cameras == null) return;
        cameras.ChangePlayerCamFov(on ? LoopFov : NormalFov, true);
        cameras.ChangePlayerCamBindingMode(on);
    }

    private static void SetHelpers(CarEffects kart, bool on)
    {
        if (kart.CarController?.Vehicle is not { } v) return;
        v.SteeringHelper = on;
        v.TractionHelper = on;
    }

    public override void FixedUpdate()
    {
        for (int i = _carEffectsList.Count - 1; i >= 0; i--)
        {
            var kart = _carEffectsList[i];
            if (!kart.IsAlive()) { _carEffectsList.RemoveAt(i); continue; }
            // a pull, not a force: every kart falls onto the track alike, whatever its mass
            kart.Body?.AddForce(-kart.Transform.Up * Pull, ForceMode.Acceleration);
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (Kart(other) is not { } kart) return;
        ApplyDownForce(kart);
        if (kart.IsPlayerKart) ChangeCamFov(true);
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (Kart(other) is not { } kart) return;
        RemoveDownForce(kart);
        if (kart.IsPlayerKart) ChangeCamFov(false);
    }

    private static CarEffects? Kart(Collider other) =>
        other.AttachedRigidbody?.GetComponent<CarEffects>() ?? other.GetComponentInParent<CarEffects>();

    public override void OnDisable()
    {
        for (int i = _carEffectsList.Count - 1; i >= 0; i--)
            if (_carEffectsList[i].IsAlive()) RemoveDownForce(_carEffectsList[i]);
        _carEffectsList.Clear();
    }
}
