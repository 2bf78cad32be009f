namespace Project.Scripts.ScriptableObjects;

/// <summary>The templates of one character or kart model, by id.</summary>
public class AssetData : DataAsset
{
    public string assetName = "";
    /// <summary>Direct race template; may be empty.</summary>
    public ObjectTemplate? assetPrefab;
    /// <summary>Content key of the race template.</summary>
    public string assetReferencePrefab = "";
    /// <summary>Direct showcase template for the menu stage and the garage; may be empty.</summary>
    public ObjectTemplate? assetShowcasePrefab;
    /// <summary>Content key of the showcase template.</summary>
    public string assetReferenceShowcasePrefab = "";
}
