namespace Project.Scripts.Core;

/// <summary>The catalogue entry that unlocks one kart; only the first kart is free.</summary>
public sealed class KartProduct : Product<KartProduct, KartData>
{
    private KartProduct(string name) : base(name) { }

    /// <summary>The one entry of that id.</summary>
    public static KartProduct Get(string name) => Get(name, static n => new KartProduct(n));
}
