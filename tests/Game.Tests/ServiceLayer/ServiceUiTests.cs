/*
 * Tests the waiting overlay and the dialog box on a booted headless host. Each test starts a
 * routine or opens a dialog on QVPManager.Instance and then moves the frames on by hand with Step,
 * StepSeconds or RunUntil, since focus, closing and timing change only as frames pass. Caller and
 * Answer record what the code under test reports back, so the assertions can tell the end of an
 * operation, the caller going on and the overlay hiding apart.
 */
using System.Collections;
using Kovir.Engine.UI;
using QVP.Core.UI;

namespace Kovir.Game.Tests.ServiceLayer;

public sealed class ServiceUiTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the log capture starts only after the boot, and
    /// Dispose takes the two down in reverse.
    /// </summary>
    private readonly HeadlessHost _host = ServiceHost.Boot();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private static Transform ManagerTransform => QVPManager.Instance.Transform;

    /// <summary>A caller that waits on the overlay over an operation of <paramref name="seconds"/> real seconds.</summary>
    private sealed class Caller
    {
        /// <summary>
        /// Set by two different routines: the operation sets the first, the caller waiting on the
        /// overlay sets the second. Keeping them apart shows who finished when.
        /// </summary>
        public bool OperationEnded, CallerContinued;
        /// <summary>Real seconds from the start of the call to the caller going on.</summary>
        public double ContinuedAt = -1;

        /// <summary>
        /// The lines after the yield run only once the Show routine has ended, so ContinuedAt stays
        /// -1 for as long as the caller is held up.
        /// </summary>
        public IEnumerator Run(float seconds, float limit)
        {
            double start = Time.RealtimeSinceStartupAsDouble;
            yield return AsyncOperationUI.Show(Operation(seconds), ManagerTransform, limit);
            CallerContinued = true;
            ContinuedAt = Time.RealtimeSinceStartupAsDouble - start;
        }

        /// <summary>
        /// Waits in real time, so the operation still ends when a test sets the time scale to zero.
        /// </summary>
        private IEnumerator Operation(float seconds)
        {
            yield return new WaitForSecondsRealtime(seconds);
            OperationEnded = true;
        }
    }

    private static void Start(IEnumerator routine) => QVPManager.Instance.StartRoutine(routine);

    /// <summary>
    /// Looks up the current overlay on every use, so it is valid only after a Show has started; a
    /// test that compares instances must keep its own reference.
    /// </summary>
    private static AsyncOperationUI Overlay => AsyncOperationUI.Current!;

    [Fact]
    public void OverlayHidesTheFrameAfterAShortOperationEnds()
    {
        var caller = new Caller();
        Start(caller.Run(1f, 5f));
        // No frame has been stepped yet: starting the routine is enough to bring the overlay up.
        Assert.True(Overlay.SceneObject.ActiveSelf);
        Assert.Same(ManagerTransform, Overlay.Transform.Parent);
        Assert.Equal("<i>Please Wait...</i>", Overlay.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal(new Color(0, 0, 0, 0.4f), Overlay.GetComponent<Image>()!.Color);
        Assert.True(Overlay.GetComponent<Canvas>()!.SortOrder > 100);

        Assert.True(_host.RunUntil(() => caller.CallerContinued, 120));
        Assert.True(caller.OperationEnded);
        // The caller goes on while the overlay is still visible; it takes one more frame to hide.
        Assert.True(Overlay.SceneObject.ActiveSelf);
        _host.Step();
        Assert.False(Overlay.SceneObject.ActiveSelf);
        // The message is logged although the operation took 1 s of a 5 s limit, so it does not by
        // itself point to a timeout.
        Assert.True(_log.Memory.Contains("Time's up"));
    }

    [Fact]
    public void OverlayKeepsToItsLimitInRealTimeWhileTheCallerWaitsTheWholeOperation()
    {
        // With scaled time stopped, the overlay can reach its limit only by counting real time.
        Time.TimeScale = 0f;
        _host.ExtraRealTimePerFrame = 1f / 60f; // a slow device: real time runs at twice the frame time
        var caller = new Caller();
        Start(caller.Run(8f, 5f));

        // Real time runs twice as fast as the stepped time: 2.45 s gives 4.9 s, just under the
        // limit of 5, and the next 0.1 s brings it to 5.1.
        _host.StepSeconds(2.45); // 4.9 s of real time
        Assert.True(Overlay.SceneObject.ActiveSelf);
        _host.StepSeconds(0.1);
        Assert.False(Overlay.SceneObject.ActiveSelf);
        // The limit ends only the display. The caller still waits for the rest of its 8 s
        // operation.
        Assert.False(caller.CallerContinued);

        Assert.True(_host.RunUntil(() => caller.CallerContinued, 600));
        Assert.InRange(caller.ContinuedAt, 8.0, 8.1);
    }

    [Fact]
    public void OverlappingShowsEachKeepTheirOwnWait()
    {
        var first = new Caller();
        var second = new Caller();
        Start(first.Run(3f, 10f));
        _host.StepSeconds(1);
        // Starts 1 s into the first operation and lasts 1 s, so it ends at about 2 s, with roughly
        // 1 s of the first still to go.
        Start(second.Run(1f, 10f));

        // the second, shorter operation ends first; the first caller still waits on its own operation
        Assert.True(_host.RunUntil(() => second.CallerContinued, 600));
        Assert.False(first.OperationEnded);
        // A lone overlay hides one frame after its caller goes on, so two frames would reveal the
        // second call closing it under the first.
        _host.Step(2);
        Assert.True(Overlay.SceneObject.ActiveSelf);

        Assert.True(_host.RunUntil(() => first.CallerContinued, 600));
        Assert.True(first.OperationEnded);
        Assert.InRange(first.ContinuedAt, 3.0, 3.1);
        _host.Step();
        Assert.False(Overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void SecondShowReusesTheOverlayAndRestartsTheDots()
    {
        var first = new Caller();
        Start(first.Run(0.5f, 5f));
        var overlay = Overlay;
        var dots = Enumerable.Range(0, 5).Select(i => overlay.Transform.Find("Dot " + i)!.SceneObject.GetComponent<RectTransform>()!).ToArray();
        // ToArray fixes the positions now; a lazy query would be run again at the final comparison
        // and return the current ones.
        var start = dots.Select(d => d.AnchoredPosition).ToArray();
        // Five dots, 120 apart: -300 + 120 * i.
        Assert.Equal(new[] { -300f, -180f, -60f, 60f, 180f }, start.Select(p => p.X));
        Assert.Equal(-150f, start[0].Y, 3);

        _host.StepSeconds(0.25);
        Assert.NotEqual(start[0], dots[0].AnchoredPosition);
        // The dots move between -300 and -150 in height; the 0.01 on either side allows for float
        // rounding.
        Assert.All(dots, d => Assert.InRange(d.AnchoredPosition.Y, -300.01f, -149.99f));
        Assert.True(_host.RunUntil(() => !overlay.SceneObject.ActiveSelf, 120));

        Start(new Caller().Run(0.5f, 5f));
        Assert.Same(overlay, Overlay);
        // Still five, so the second Show has not built another set of dots.
        Assert.Equal(5, overlay.Transform.Children.Count(c => c.Name.StartsWith("Dot ", StringComparison.Ordinal)));
        Assert.Equal(start, dots.Select(d => d.AnchoredPosition));
    }

    // ---- dialog box

    private sealed class Answer
    {
        /// <summary>
        /// A list rather than a single value, so that an answer reported twice is noticed.
        /// </summary>
        public readonly List<Dialogbox.Option> Options = new();
        public void Take(Dialogbox.Option o) => Options.Add(o);
    }

    /// <summary>
    /// Show hands back no dialog here, so it is looked up below the manager, where it exists
    /// without a frame having passed.
    /// </summary>
    private static Dialogbox OpenDialog(Answer answer)
    {
        Dialogbox.Show("Quit the race?", "YES", "NO", answer.Take);
        return QVPManager.Instance.GetComponentInChildren<Dialogbox>()!;
    }

    public static TheoryData<string, Dialogbox.Option> Answers => new()
    {
        { "ok click", Dialogbox.Option.OK },
        { "cancel click", Dialogbox.Option.CANCEL },
        { "escape", Dialogbox.Option.CANCEL },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void DialogReportsItsAnswerOnceAndClosesAFrameLater(string how, Dialogbox.Option expected)
    {
        var answer = new Answer();
        var dialog = OpenDialog(answer);
        Assert.Equal("Quit the race?", dialog.message!.Value);
        Assert.Equal(("YES", "NO"), (dialog.ok!.Value, dialog.cancel!.Value));
        _host.Step();
        Assert.Same(dialog.btnOk!.SceneObject, EventSystem.CurrentSelected);

        switch (how)
        {
            // Both buttons are clicked within one frame; only the first click may count, so the
            // list must hold OK alone.
            case "ok click": dialog.btnOk.OnClick.Invoke(); dialog.btnCancel!.OnClick.Invoke(); break;
            case "cancel click": dialog.btnCancel!.OnClick.Invoke(); break;
            case "escape": _host.PressKey(Key.Escape); break; // OK has the focus
        }
        _host.Step();
        Assert.Equal(new[] { expected }, answer.Options);
        // One frame after the answer the dialog still exists; two frames later it is gone, and
        // closing has added no second answer.
        Assert.True(dialog.IsAlive());
        _host.Step(2);
        Assert.False(dialog.IsAlive());
        Assert.Equal(new[] { expected }, answer.Options);
    }

    [Fact]
    public void DialogTakesTheFocusBackToOk()
    {
        // the menu selects its own first button when it opens; the dialog comes after that
        Assert.True(_host.RunUntil(() => Project.Scripts.Core.ScreenManager.Instance is { IsSwitching: false, IsPanelRoutineRunning: false } m
                                         && m.CurrentScreenType != Project.Scripts.UI.ScreenType.NONE, 600));
        _host.Step(2);
        var dialog = OpenDialog(new Answer());
        var elsewhere = new SceneObject("Elsewhere");
        _host.Step();
        // Focus on the dialog's other button is left alone; only a selection outside the dialog is
        // pulled back to OK.
        EventSystem.SetSelected(dialog.btnCancel!.SceneObject);
        _host.Step();
        Assert.Same(dialog.btnCancel.SceneObject, EventSystem.CurrentSelected);
        EventSystem.SetSelected(elsewhere);
        _host.Step();
        Assert.Same(dialog.btnOk!.SceneObject, EventSystem.CurrentSelected);
    }

    [Fact]
    public void DialogFromATemplateWithoutItsPanelStillAnswersEscape()
    {
        // The template is an empty object, and the last argument of Show selects it by name.
        _host.Runtime.Resources.RegisterTemplate("Bare", () => new SceneObject("Bare"));
        var answer = new Answer();
        Dialogbox.Show("m", "o", "c", answer.Take, "Bare"); // no panel: usable only by Escape
        _host.Step();
        _host.PressKey(Key.Escape);
        _host.Step(2);
        Assert.Equal(new[] { Dialogbox.Option.CANCEL }, answer.Options);
        // The missing parts are reported in the log and do not stop Show with an exception.
        Assert.True(_log.Memory.Contains("lacks panel/message"));
    }
}
