/*
 * Tests the helpers for country detection, button focus, screen geometry, navigation, small
 * calculations, installed apps, version labels and simulated clicks. Each test gets a fresh
 * headless host and a scripted Java runtime that answers in place of the Android bridge. The
 * runtime and the device form are static state: the constructor installs the first, and Dispose
 * restores the second. Tests that depend on Android first script the bridge's answer and then call
 * the helper.
 */
using System.Numerics;
using Kovir.Engine.UI;
using QVP.Core.Modules;
using QVP.Core.Natives.Android;
using QVP.Core.Utils;
using QVP.Core.Utils.Extensions;

namespace Kovir.Game.Tests.ServiceLayer;

public sealed class UtilitiesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedJavaRuntime _java = new ScriptedJavaRuntime().AddClass(AndroidBridge.ClassName);
    /// <summary>
    /// Taken before the test body runs, so that Dispose can undo a switch to TV or mobile that
    /// would otherwise reach other tests.
    /// </summary>
    private readonly QVPManager.DeviceFormType _form = QVPManager.DeviceForm;

    public UtilitiesTests() => Java.Current = _java;

    public void Dispose()
    {
        QVPManager.DeviceForm = _form;
        _java.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The whole name must match, including case. Both spellings of the Indian zone lead to "in",
    /// and an unknown or empty zone gives null without an exception.
    /// </summary>
    [Theory]
    [InlineData("Asia/Kolkata", "in")]
    [InlineData("Asia/Calcutta", "in")]
    [InlineData("America/Toronto", "ca")]
    [InlineData("Atlantic/Canary", "es")]
    [InlineData("Europe/Nowhere", null)]
    [InlineData("asia/kolkata", null)]
    [InlineData("", null)]
    public void CountriesAreFoundByExactTimeZone(string zone, string? code) =>
        Assert.Equal(code, MiscMethods.DetectCountryByTimeZone(zone, MiscMethods.TimeZonesByCountry));

    /// <summary>
    /// The country codes are compared with case as well: Paris gives "fr", so a list holding "FR"
    /// is refused, as is any list when the zone is unknown.
    /// </summary>
    [Theory]
    [InlineData("Europe/Paris", new[] { "us", "fr" }, true)]
    [InlineData("Europe/Paris", new[] { "FR" }, false)]
    [InlineData("Europe/Nowhere", new[] { "us", "fr", "uk" }, false)]
    [InlineData(null, new[] { "us" }, false)]
    public void TheCountryCheckReadsTheDevicesTimeZone(string? zone, string[] countries, bool valid)
    {
        // A null zone stands for a bridge call that throws; the check must then answer false and
        // not pass the exception on.
        if (zone == null) _java.Throws(AndroidBridge.ClassName, "getCurrentTimezone");
        else _java.Returns(AndroidBridge.ClassName, "getCurrentTimezone", zone);
        Assert.Equal(valid, MiscMethods.IsValidCountry(countries));
    }

    /// <summary>
    /// Builds a full-size backdrop with an image but no button, and on top of it one real button. A
    /// search of the screen therefore has to settle on Play and not on just any image.
    /// </summary>
    private static (SceneObject Canvas, Button Button) BuildMenu()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var backdrop = new SceneObject("Backdrop", canvas.Transform);
        backdrop.AddComponent<Image>();
        backdrop.AddComponent<RectTransform>(r => r.Stretch(0, 0, 0, 0));
        var play = new SceneObject("Play", canvas.Transform);
        play.AddComponent<Image>();
        play.AddComponent<RectTransform>(r => { r.AnchorMin = r.AnchorMax = Vector2.Zero; r.SizeDelta = new Vector2(200, 100); r.AnchoredPosition = new Vector2(900, 200); });
        return (canvas, play.AddComponent<Button>());
    }

    [Fact]
    public void FocusIsSetOnlyOnTvAndFallsBackToTheSelectionThenToTheScreen()
    {
        var (_, play) = BuildMenu();
        var other = new SceneObject("Other");
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);

        QVPManager.DeviceForm = QVPManager.DeviceFormType.Mobile;
        // Off TV the call reports false and leaves the selection empty, even though its target is
        // active.
        Assert.False(MiscMethods.SelectActiveButton(other));
        Assert.Null(EventSystem.CurrentSelected);

        QVPManager.DeviceForm = QVPManager.DeviceFormType.TV;
        Assert.True(MiscMethods.SelectActiveButton(other));
        Assert.True(MiscMethods.IsCurrentSelectedObject(other));
        // The target is inactive, so the current selection, still active, is kept and counts as
        // success.
        Assert.True(MiscMethods.SelectActiveButton(hidden));
        Assert.Same(other, EventSystem.CurrentSelected);

        // Now the selected object is inactive too and no target is given, which leaves only the
        // button on the screen.
        other.SetActive(false);
        Assert.True(MiscMethods.SelectActiveButton(null));
        Assert.Same(play.SceneObject, EventSystem.CurrentSelected);
        // With several objects, one match is enough.
        Assert.True(MiscMethods.IsCurrentSelectedObject(new[] { other, play.SceneObject }));

        MiscMethods.DeselectButton();
        // With Play hidden there is nothing left to find, so the result is false and nothing
        // becomes selected.
        play.SceneObject.SetActive(false);
        Assert.False(MiscMethods.SelectActiveButton(null));
        Assert.Null(EventSystem.CurrentSelected);
    }

    [Fact]
    public void CastingPointsRunColumnByColumnAndStopShortOfTheEdges()
    {
        var points = MiscMethods.GetCastingPoints();
        // A grid of 20 by 20 points. The height runs first, in steps of 36, so index 20 begins the
        // second column at x = 64.
        Assert.Equal(400, points.Count);
        Assert.Equal(Vector2.Zero, points[0]);
        Assert.Equal(new Vector2(0, 36), points[1]);
        Assert.Equal(new Vector2(64, 0), points[20]);
        // The last index is 19: 19 * 64 = 1216 and 19 * 36 = 684. One more step would land on 1280
        // and 720.
        Assert.Equal(1216f, points.Max(p => p.X), 3);
        Assert.Equal(684f, points.Max(p => p.Y), 3);
        // The same list is returned on each call, so a caller that changed it would change it for
        // the others.
        Assert.Same(points, MiscMethods.GetCastingPoints());
    }

    [Fact]
    public void RectanglesOverlapStrictlyAndInverseOnesTurnAroundOnRequest()
    {
        // Anchors and pivot at zero make x and y the corner and w and h the size, so the world
        // rectangle equals the arguments.
        RectTransform Box(float x, float y, float w, float h)
        {
            var so = new SceneObject("box");
            return so.AddComponent<RectTransform>(r => { r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero; r.SizeDelta = new Vector2(w, h); r.AnchoredPosition = new Vector2(x, y); });
        }

        var a = Box(0, 0, 100, 100);
        Assert.Equal(new System.Drawing.RectangleF(0, 0, 100, 100), a.WorldRect());
        Assert.True(a.Overlaps(Box(50, 50, 100, 100)));
        // The boxes share only the edge at x = 100, which does not count as an overlap.
        Assert.False(a.Overlaps(Box(100, 0, 50, 50)));
        // A width of -100 from x = 150 covers 50 to 150. It meets the first box only once it has
        // been turned around.
        var inverse = Box(150, 50, -100, 10);
        Assert.False(a.Overlaps(inverse));
        Assert.True(a.Overlaps(inverse, allowInverse: true));

        var root = new SceneObject("root");
        var child = new SceneObject("c1", root.Transform);
        new SceneObject("c1a", child.Transform);
        var deep = new SceneObject("c1b", child.Transform);
        // The indices are a path: child 0 of the root, then child 1 of that one.
        Assert.Same(deep.Transform, root.Transform.GetChild(0, 1));
    }

    [Fact]
    public void NavigationLinksNeighboursAndLeavesTheOuterEnds()
    {
        var outside = new SceneObject("outside").AddComponent<Button>();
        var b = Enumerable.Range(1, 3).Select(i => new SceneObject("b" + i).AddComponent<Button>()).ToArray();
        // The outer links of the first and last button are set beforehand, because linking the row
        // must not overwrite them.
        b[0].Navigation = new Navigation { SelectOnUp = outside, SelectOnLeft = outside };
        b[2].Navigation = new Navigation { SelectOnDown = outside, WrapAround = true };

        // The array order decides the links: the previous button becomes up, the next one down.
        MiscMethods.SetNavigationBetweenButtons(NavigationMode.Explicit, b);

        Assert.All(b, x => Assert.Equal(NavigationMode.Explicit, x.Navigation.Mode));
        Assert.Equal((outside, b[1]), (b[0].Navigation.SelectOnUp, b[0].Navigation.SelectOnDown));
        Assert.Equal((b[0], b[2]), (b[1].Navigation.SelectOnUp, b[1].Navigation.SelectOnDown));
        Assert.Equal((b[1], outside), (b[2].Navigation.SelectOnUp, b[2].Navigation.SelectOnDown));
        Assert.Same(outside, b[0].Navigation.SelectOnLeft);
        Assert.True(b[2].Navigation.WrapAround);

        // Changes only the link to the right; the other three directions keep their targets.
        MiscMethods.SetCustomRightNavigation(b[0], b[2]);
        Assert.Equal(NavigationMode.Explicit, b[0].Navigation.Mode);
        Assert.Equal((outside, b[1], outside, b[2]),
            (b[0].Navigation.SelectOnUp, b[0].Navigation.SelectOnDown, b[0].Navigation.SelectOnLeft, b[0].Navigation.SelectOnRight));
    }

    [Fact]
    public void SmallMathHelpers()
    {
        var window = new List<float>();
        // The window holds at most three values: 1, then (1 + 2) / 2 = 1.5, then 2, and for the
        // fourth (2 + 3 + 4) / 3 = 3, once the 1 has dropped out.
        Assert.Equal(new[] { 1f, 1.5f, 2f, 3f }, new[] { 1f, 2f, 3f, 4f }.Select(v => MiscMethods.GetMovingAverage(window, v, 3)));
        Assert.Equal(3, window.Count);

        // The bounds are reversed here, which shows the order of the tests: 5 is below 10 and
        // gives 10, while 10 and 20 are not below it but exceed 3 and give 3.
        Assert.Equal(10, QV_Mathf.Clamp(5, 10, 3));
        Assert.Equal(3, QV_Mathf.Clamp(20, 10, 3));
        Assert.Equal(3, QV_Mathf.Clamp(10, 10, 3));
        Assert.Equal(7, QV_Mathf.Clamp(7, 0, 9));

        var items = Enumerable.Range(0, 20).ToArray();
        MiscMethods.Shuffle(items, new Random(3));
        // Sorting the result shows that shuffling neither loses nor repeats an item; the fixed
        // seeds keep the run repeatable.
        Assert.Equal(Enumerable.Range(0, 20), items.Order());
        var list = items.ToList();
        QV_Mathf.Shuffle(list, new Random(4));
        Assert.Equal(Enumerable.Range(0, 20), list.Order());
        Assert.Equal(new[] { 0, 2, 4 }, QV_Mathf.GetNewArrayOf(3, i => i * 2));
    }

    [Fact]
    public void InstalledAppsAreAskedOfTheBridgeOnce()
    {
        // This host is not started through ServiceHost, so the test registers the manager's
        // template itself, before the first query.
        _host.Runtime.Resources.RegisterTemplate(QVPManager.TemplateName, () =>
        {
            var so = new SceneObject(QVPManager.TemplateName);
            so.AddComponent<QVPManager>();
            return so;
        });
        _java.Returns(AndroidBridge.ClassName, "a_getListOfInstalledApps", new[] { "com.other.game" });

        Assert.True(AppInstallsRepo.IsInstalled("com.other.game"));
        Assert.False(AppInstallsRepo.IsInstalled("com.not.there"));
        // Asking again for a missing app must not lead to another bridge call.
        Assert.False(AppInstallsRepo.IsInstalled("com.not.there"));
        // The app's own identifier counts as installed although the bridge's list does not contain
        // it.
        Assert.True(AppInstallsRepo.IsInstalled(Application.Identifier));
        Assert.Single(_java.CallsTo("a_getListOfInstalledApps"));

        // Extends the known apps directly, with no need for the bridge to report them.
        AppInstallsRepo.AddInstalledApps("com.not.there");
        Assert.True(AppInstallsRepo.IsInstalled("com.not.there"));
    }

    /// <summary>
    /// AppVersion cannot know this private type, so it has to find the label through its member;
    /// the lower-case name of the property matters.
    /// </summary>
    private sealed class OtherLabel : Behaviour
    {
        public string text { get; set; } = "";
    }

    private sealed class Content : RemoteContent_Core
    {
        public override System.Collections.IEnumerator DownloadContent(List<string> keys) { yield break; }
    }

    [Fact]
    public void VersionLabelsWriteTheirTextOnWake()
    {
        var noModule = new SceneObject("a");
        var text = noModule.AddComponent<Text>();
        // The label must already be on the object, because the text is written as soon as this
        // component is added. With no content module, only the "#" remains.
        noModule.AddComponent<RemoteContentBuildVersion>();
        Assert.Equal("#", text.Value);

        var app = new SceneObject("b");
        var other = app.AddComponent<OtherLabel>();
        app.AddComponent<AppVersion>();
        Assert.Equal(Application.Version + "#", other.text);

        // The module is created and given its version before the label component wakes. Of the
        // twelve characters, the label shows the first eight.
        DataAsset.CreateInstance<Content>().BuildVersion = "deadbeefcafe";
        var build = new SceneObject("c");
        var label = build.AddComponent<Text>();
        build.AddComponent<RemoteContentBuildVersion>();
        Assert.Equal("#deadbeef", label.Value);
    }

    [Fact]
    public void AFakeClickReachesTheButtonAfterItsPointerSteps()
    {
        var (_, play) = BuildMenu();
        int clicks = 0;
        play.OnClick.AddListener(() => clicks++);
        _host.Runtime.Routines.StartGlobal(MiscMethods.FakeClick(play.SceneObject));
        // No click has arrived after 0.25 s and exactly one after 0.35 s, so the click falls
        // between the two.
        _host.StepSeconds(0.25);
        Assert.Equal(0, clicks);
        _host.StepSeconds(0.1);
        Assert.Equal(1, clicks);
    }
}
