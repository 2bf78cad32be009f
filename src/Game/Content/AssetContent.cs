using Kovir.Engine;
using Project.Scripts;
using Project.Scripts.ScriptableObjects;

namespace Project.Content;

/// <summary>
/// The templates of every kart and character id (race and showcase, built by <see cref="ModelFactory"/>),
/// the menu stage, and the asset manager with one record per id.
/// </summary>
public static class AssetContent
{
    public const string StageKey = "StageScreen";
    private const string ShowcaseSuffix = "/Showcase";

    public static string KartKey(string id) => "Karts/" + id;
    public static string KartShowcaseKey(string id) => KartKey(id) + ShowcaseSuffix;
    public static string CharacterKey(string id) => "Characters/" + id;
    public static string CharacterShowcaseKey(string id) => CharacterKey(id) + ShowcaseSuffix;

    public static void Install(Runtime runtime)
    {
        var r = runtime.Resources;
        foreach (var kart in ContentData.Karts)
        {
            string id = kart.KartName;
            r.RegisterTemplate(KartKey(id), () => ModelFactory.Kart(id));
            r.RegisterTemplate(KartShowcaseKey(id), () => ModelFactory.ShowcaseKart(id));
        }
        foreach (var character in ContentData.Characters)
        {
            string id = character.CharacterName;
            r.RegisterTemplate(CharacterKey(id), () => ModelFactory.Character(id, seated: true));
            r.RegisterTemplate(CharacterShowcaseKey(id), () => ModelFactory.ShowcaseCharacter(id));
        }
        // the menu's own stage wins when it is registered under the same key
        if (!r.HasTemplate(StageKey)) r.RegisterTemplate(StageKey, () => ModelFactory.Stage(StageKey));
        r.RegisterTemplate(AssetManager.TemplateName, BuildAssetManager);
    }

    /// <summary>A record whose race template loads by key and whose showcase template is direct.</summary>
    public static AssetData Record(string id, string raceKey, string showcaseKey) => new()
    {
        Name = id,
        assetName = id,
        assetReferencePrefab = raceKey,
        assetShowcasePrefab = Resources.Load(showcaseKey),
        assetReferenceShowcasePrefab = showcaseKey,
    };

    public static SceneObject BuildAssetManager()
    {
        var characters = ContentData.Characters.Select(c => Record(c.CharacterName, CharacterKey(c.CharacterName), CharacterShowcaseKey(c.CharacterName))).ToList();
        var karts = ContentData.Karts.Select(k => Record(k.KartName, KartKey(k.KartName), KartShowcaseKey(k.KartName))).ToList();
        var obj = new SceneObject(AssetManager.TemplateName);
        obj.AddComponent<AssetManager>(m =>
        {
            m.characters = characters;
            m.karts = karts;
            m.mainmenuEnv = StageKey;
        });
        return obj;
    }
}
