using Kovir.Engine.Rendering;

namespace Project.Content.Race;

/// <summary>The grey look of a lost race: a post-processing volume that takes the colour out of the scene, off until the results turn it on.</summary>
public static class GreyLook
{
    public const string ObjectName = "PostProcessing";

    public static SceneObject Build(Transform parent)
    {
        var volume = new SceneObject(ObjectName, parent);
        volume.AddComponent<PostProcessVolume>(v =>
        {
            v.Saturation = 0f;
            v.Weight = 0f;
        });
        volume.SetActive(false);
        return volume;
    }
}
