using System.Globalization;
using Kovir.Engine.UI;
using Project.Scripts.Core;

namespace Project.Scripts.UI;

/// <summary>The coin and gem counters of the top bar; they follow the saved wallet while shown.</summary>
public class Collectible_Header : Behaviour
{
    public Text? coinstext;
    public Text? gemsext;
    /// <summary>The last shortened (thousands) values shown for gems and coins.</summary>
    public float valueInG;
    public float valueInC;

    // the wallet object listened to; the saved wallet can be replaced by another object
    private Inventory? _wallet;

    public override void Awake() => UpdateData();

    public override void OnEnable()
    {
        UpdateData();
        Listen(PlayerData.Inventory);
    }

    public override void OnDisable() => Listen(null);

    public override void LateUpdate()
    {
        var wallet = PlayerData.Inventory;
        if (ReferenceEquals(wallet, _wallet)) return;
        Listen(wallet);
        UpdateData();
    }

    public void UpdateData()
    {
        var wallet = PlayerData.Inventory;
        if (coinstext != null) coinstext.Value = CounterText(wallet.coins, ref valueInC);
        if (gemsext != null) gemsext.Value = CounterText(wallet.gems, ref valueInG);
    }

    /// <summary>An amount as the counters show it: "1.5k" from 1000 on (invariant culture), the plain number below.</summary>
    public static string CounterText(int amount)
    {
        float unused = 0f;
        return CounterText(amount, ref unused);
    }

    private static string CounterText(int amount, ref float shortened)
    {
        if (amount < 1000) return amount.ToString(CultureInfo.InvariantCulture);
        shortened = amount / 1000f;
        return shortened.ToString("0.0", CultureInfo.InvariantCulture) + "k";
    }

    private void Listen(Inventory? wallet)
    {
        if (_wallet != null) _wallet.InventoryEvent -= UpdateData;
        _wallet = wallet;
        if (_wallet != null) _wallet.InventoryEvent += UpdateData;
    }
}
