/*
 * Checks how post-process volumes combine into the one saturation that RenderWorld.Current
 * reports, and how PostProcessVolume.Saturate applies a saturation to a colour. Each test runs in
 * its own HeadlessHost, since the volumes and the render world belong to that runtime. Volume puts
 * a component on a new object, and the tests read the scene's value straight away, with no frame
 * stepped in between.
 */
using Kovir.Engine.Rendering;

namespace Kovir.Engine.Tests.Rendering;

public class PostProcessVolumeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static PostProcessVolume Volume(float saturation, float weight) =>
        new SceneObject("Volume").AddComponent<PostProcessVolume>(v => { v.Saturation = saturation; v.Weight = weight; });

    [Theory]
    // saturation, weight, the scene's saturation
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0.25f, 0.75f)]
    [InlineData(0.5f, 1f, 0.5f)]
    // out-of-range and non-finite settings are held to the range: no weight, full colour
    [InlineData(-3f, 7f, 0f)]
    [InlineData(float.NaN, 1f, 1f)]
    [InlineData(0f, float.NaN, 1f)]
    public void An_enabled_volume_grades_the_scene_by_its_weight(float saturation, float weight, float expected)
    {
        Volume(saturation, weight);
        // The expected values fit a blend from 1 towards the saturation by the weight: saturation
        // 0 at weight 0.25 gives 1 - 0.25 = 0.75.
        Assert.Equal(expected, RenderWorld.Current.Saturation, 4);
    }

    [Fact]
    public void Only_enabled_volumes_on_active_objects_count_and_several_multiply()
    {
        var grey = Volume(0f, 1f);
        var half = Volume(0.5f, 1f);
        // 0 * 0.5 = 0, so the grey volume hides the half one until it is switched off below.
        Assert.Equal(0f, RenderWorld.Current.Saturation);

        grey.SceneObject.SetActive(false);
        Assert.Equal(0.5f, RenderWorld.Current.Saturation, 4);
        half.Enabled = false;
        Assert.Equal(1f, RenderWorld.Current.Saturation);
        grey.SceneObject.SetActive(true);
        Assert.Equal(0f, RenderWorld.Current.Saturation);
        EngineObject.DestroyImmediate(grey.SceneObject);
        Assert.Equal(1f, RenderWorld.Current.Saturation);
    }

    [Fact]
    public void A_grey_colour_keeps_its_luma_and_alpha()
    {
        var c = new Color(0.9f, 0.3f, 0.1f, 0.4f);
        var grey = PostProcessVolume.Saturate(c, 0f);
        Assert.Equal(grey.R, grey.G, 5);
        Assert.Equal(grey.G, grey.B, 5);
        // 0.2691 + 0.1761 + 0.0114 = 0.4566, the level that the three channels share.
        Assert.Equal(0.9f * 0.299f + 0.3f * 0.587f + 0.1f * 0.114f, grey.R, 5);
        Assert.Equal(0.4f, grey.A);
        Assert.Equal(c, PostProcessVolume.Saturate(c, 1f));
    }
}
