namespace Project.Scripts.UI.KovirKartUI;

/// <summary>
/// What a character and a kart record share: how the item is obtained and its price, and its id and asset name,
/// which each record keeps under its own field names.
/// </summary>
public abstract class ItemData : DataAsset
{
    public PurchaseType purchaseType;
    /// <summary>The price, in the currency of <see cref="purchaseType"/>.</summary>
    public int currencyAmount;

    internal abstract string ItemId { get; }
    internal abstract string ItemAddress { get; set; }
}
