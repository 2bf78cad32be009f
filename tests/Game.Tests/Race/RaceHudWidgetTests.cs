using System.Numerics;
using Kovir.Engine.UI;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Race;

public sealed class RaceHudWidgetTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();
    private readonly Transform _canvas;

    public RaceHudWidgetTests()
    {
        var root = new SceneObject("Hud");
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>();
        _canvas = root.Transform;
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private const float Frame = 1f / 60f;

    /// <summary>Steps until the countdown shows something new; returns the text and the game time it came at.</summary>
    private List<(string text, float at)> RecordCountdown(CountdownHandler countdown, float seconds)
    {
        var shown = new List<(string, float)>();
        string last = countdown.m_Text!.Value;
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            _host.Step();
            if (countdown.m_Text.Value == last) continue;
            last = countdown.m_Text.Value;
            shown.Add((last, Time.GameTime));
        }
        return shown;
    }

    [Fact]
    public void The_countdown_shows_three_at_once_then_steps_every_one_and_a_half_seconds_and_GO_starts_the_race()
    {
        var countdown = RaceHudWidgets.BuildCountdown(_canvas);
        _host.Step();
        float start = Time.GameTime;
        countdown.StartCountdown(3);

        var shown = RecordCountdown(countdown, 5f);

        Assert.Equal(new[] { "3", "2", "1", "GO!!" }, shown.Select(s => s.text));
        Assert.Equal(start + Frame, shown[0].at, 3);
        for (int i = 1; i < shown.Count; i++)
            Assert.InRange(shown[i].at - shown[i - 1].at, 1.5f - 1e-4f, 1.5f + 2 * Frame);
        Assert.InRange(shown[^1].at - start, 4.5f, 4.5f + 4 * Frame);
        Assert.True(GameController.isGameStarted);
        Assert.False(countdown.IsCounting);
    }

    [Fact]
    public void A_frozen_time_scale_holds_the_countdown_on_its_first_number()
    {
        var countdown = RaceHudWidgets.BuildCountdown(_canvas);
        Time.TimeScale = 0f;
        countdown.StartCountdown(3);

        var frozen = RecordCountdown(countdown, 10f);
        Assert.Equal(new[] { "3" }, frozen.Select(s => s.text));
        Assert.False(GameController.isGameStarted);

        Time.TimeScale = 1f;
        float thawed = Time.GameTime;
        var after = RecordCountdown(countdown, 5f);
        Assert.Equal(new[] { "2", "1", "GO!!" }, after.Select(s => s.text));
        Assert.InRange(after[0].at - thawed, 1.5f - 1e-4f, 1.5f + 2 * Frame);
    }

    [Fact]
    public void A_second_countdown_after_GO_shows_its_first_number_on_the_next_frame_and_starts_the_race_again()
    {
        var countdown = RaceHudWidgets.BuildCountdown(_canvas);
        countdown.StartCountdown(3);
        RecordCountdown(countdown, 5f);
        GameController.isGameStarted = false;

        float again = Time.GameTime;
        countdown.StartCountdown(3);
        var shown = RecordCountdown(countdown, 5f);

        Assert.Equal(new[] { "3", "2", "1", "GO!!" }, shown.Select(s => s.text));
        Assert.Equal(again + Frame, shown[0].at, 3);
        Assert.InRange(shown[1].at - shown[0].at, 1.5f - 1e-4f, 1.5f + 2 * Frame);
        Assert.True(GameController.isGameStarted);

        countdown.Reset();
        Assert.Equal("", countdown.m_Text!.Value);
        Assert.False(countdown.IsCounting);
    }
}
