namespace Project.Scripts.Controls;

/// <summary>The race controls' input settings: the keys mode's drift key, the tilt sensitivity and the steer axis.</summary>
public sealed class ControllerSettings
{
    /// <summary>Held in keys mode, the kart drifts (and boosts on release).</summary>
    public Key boostKey = Key.Space;
    /// <summary>Steer input per unit of tilt (device acceleration x, or the gamepad stick on the desktop).</summary>
    public float tiltSensitivity = 1f;
    /// <summary>The steer axis of keys mode: arrows or A/D.</summary>
    public string horizontalInput = "Horizontal";
}
