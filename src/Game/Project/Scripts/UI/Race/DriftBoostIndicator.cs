using Project.Scripts.Core;

namespace Project.Scripts.UI;

/// <summary>The drift charge bar: a long enough drift turns into a boost when released.</summary>
public class DriftBoostIndicator : Behaviour
{
    public void Initalize(CarEffects carEffects) { }

    public void Reset() { }

    public void OnKartBlast() { }
}
