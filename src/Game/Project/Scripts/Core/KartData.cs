namespace Project.Scripts.Core;

/// <summary>The saved list of karts the player has seen, each with its unlocked flag.</summary>
public class KartData : UnlockList<KartData>, IUnlockKind<KartData>
{
    public List<Data> karts = new();

    private protected override List<Data>? Entries { get => karts; set => karts = value!; }

    static string IUnlockKind<KartData>.FreeName => PlayerData.DefaultKart;
    static string IUnlockKind<KartData>.CurrentName => PlayerData.CurrentKart;
    static KartData IUnlockKind<KartData>.Saved { get => PlayerData.KartData; set => PlayerData.KartData = value; }
}
