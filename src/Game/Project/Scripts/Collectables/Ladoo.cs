namespace Project.Scripts.Collectables;

/// <summary>A ladoo: a sweet that gives the player's kart a boost; AI karts pass through it.</summary>
public class Ladoo : Collectable
{
    public const float BoostStrength = 15f;
    public const string BurstKey = "LadooBurst";

    public override void OnCollect()
    {
        if (!IsPlayer) return;
        base.OnCollect();
        this.Log("On Ladoo Collected");
        BurstHere(BurstKey);
        CarEffects?.Boost(BoostStrength);
    }
}
