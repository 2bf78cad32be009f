/*
 * Covers the stack of back handlers and the asynchronous helpers that run on frames. Short scripts
 * push, remove and trigger handlers, then compare the calls made and the ids left. Another test
 * sends a key press through the manager to the same static stack. The remaining tests step the
 * headless host by hand, because routines and task continuations resume only when a frame runs.
 */
using QVP.Core.Utils;

namespace Kovir.Game.Tests.ServiceLayer;

public sealed class BackActionStacksTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// A script of pushes ("+A", "+A!keep", "+B!pass", "+B!throw", "+B!replace", "+B!popA", "-A") and back actions
    /// ("back"), with the handlers called and the stack left after all of it.
    /// </summary>
    public static readonly TheoryData<string, string, string> Cases = new()
    {
        { "+A +B back", "B", "A" },
        { "+A +B back back", "B A", "" },
        { "+A +B!pass back", "B A", "" },
        { "+A +B!keep back back", "B B", "B A" },
        { "+A +B!keep!pass back", "B A", "B" },
        { "+A +B +A back", "A", "B" },
        { "+A +B -B back", "A", "" },
        { "back", "", "" },
        { "+A +B!throw back", "B", "A" },
        // a handler that registers its own id again keeps the new registration
        { "+A +B!replace back back", "B B2", "A" },
        // a handler removed during a back action is still in that action's copy
        { "+A +B!popA!pass back", "B A", "" },
        // a handler pushed during a back action is seen at the next one
        { "+A +B!pushC!pass back back", "B A C", "" },
    };

    /// <summary>
    /// In "+A +B!keep!pass back", B runs first, stays because of keep and passes the action on to
    /// A. A has no flags, so it runs and is removed, which gives the calls "B A" and leaves "B".
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void BackActionsRunTheNewestHandlersFirst(string script, string called, string left)
    {
        var calls = new List<string>();
        foreach (var step in script.Split(' '))
        {
            if (step == "back") { BackActionStacks.OnBackAction(); continue; }
            // "+B!keep!pass" splits into the id B and the flags keep and pass; a step without "!"
            // yields the id alone.
            var parts = step[1..].Split('!');
            string id = parts[0];
            if (step[0] == '-') { BackActionStacks.Pop(id); continue; }
            var flags = parts.Skip(1).ToHashSet();
            // Pushing an id already on the stack moves it to the top instead of adding a second
            // entry, so "+A +B +A back" calls A and leaves only B.
            BackActionStacks.Push(id, h =>
            {
                // Recorded before anything else, so a handler that throws still counts as called.
                calls.Add(id);
                h.KeepAlive = flags.Contains("keep");
                h.PassForward = flags.Contains("pass");
                // Removing A here does not stop it from running in the current action when B also
                // passes forward, because the action walks a copy of the stack.
                if (flags.Contains("popA")) BackActionStacks.Pop("A");
                if (flags.Contains("pushC")) BackActionStacks.Push("C", () => calls.Add("C"));
                // The handler leaves KeepAlive false, yet the new registration under the same id
                // must survive the removal of the old one; the next back action then records B2.
                if (flags.Contains("replace")) BackActionStacks.Push(id, () => calls.Add(id + "2"));
                // The failure must not escape OnBackAction, or the script would end here. B is
                // still removed and A is not reached.
                if (flags.Contains("throw")) throw new InvalidOperationException("handler failed");
            });
        }
        Assert.Equal(called, string.Join(" ", calls));
        // Ids are listed newest first, so A pushed before B reads "B A".
        Assert.Equal(left, string.Join(" ", BackActionStacks.GetStackIds()));
    }

    [Fact]
    public void TheManagersCancelButtonReachesTheStack()
    {
        // The manager is created from a template looked up by name, so the template must exist
        // before Instance is first read below.
        _host.Runtime.Resources.RegisterTemplate(QVPManager.TemplateName, () =>
        {
            var so = new SceneObject(QVPManager.TemplateName);
            so.AddComponent<QVPManager>();
            return so;
        });
        _ = QVPManager.Instance;
        _host.Step();
        int backs = 0;
        BackActionStacks.Push("menu", () => backs++);
        // Pressing and releasing over two frames has to count as one back action, which also uses
        // up the handler.
        _host.SetInput(i => i.SetKey(Key.Escape, true));
        _host.Step();
        _host.SetInput(i => i.SetKey(Key.Escape, false));
        _host.Step();
        Assert.Equal(1, backs);
        Assert.Empty(BackActionStacks.GetStackIds());
    }

    [Fact]
    public void ARoutineWaitingOnAHandlerResumesOnlyAfterTheResult()
    {
        var handler = new AsyncHandler<int>();
        var seen = new List<string>();
        handler.OnComplete += r => seen.Add("complete " + r);
        _host.Runtime.Routines.StartGlobal(Wait(handler, seen));
        _host.Step(3);
        Assert.Empty(seen);

        // Setting the result calls OnComplete at once, within this call, while the waiting routine
        // continues only in the next frame. Hence one entry before the step and two after it.
        handler.SetResult(42);
        Assert.Equal(new[] { "complete 42" }, seen);
        _host.Step();
        Assert.Equal(new[] { "complete 42", "resumed 42" }, seen);
    }

    private static System.Collections.IEnumerator Wait(AsyncHandler<int> handler, List<string> seen)
    {
        yield return handler;
        seen.Add("resumed " + handler.GetResult);
    }

    private sealed class Worker : AsyncComponent;

    [Fact]
    public void AsyncActionsLogFailuresAndSeeCancellationOnDestroy()
    {
        // continuations resume on the frame context, so the test steps frames instead of awaiting
        var worker = new SceneObject("worker").AddComponent<Worker>();
        // The yield makes the exception surface after a resumed continuation. RunAsync catches and
        // logs it, so the returned task still ends successfully.
        var failing = worker.RunAsync(async _ => { await Task.Yield(); throw new InvalidOperationException("action failed"); });
        Assert.True(_host.RunUntil(() => failing.IsCompleted, 10));
        Assert.True(failing.IsCompletedSuccessfully);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Text.Contains("action failed"));
        Assert.Equal(7, ResultOf(worker.RunAsync(_ => Task.FromResult(7))));

        CancellationToken token = default;
        // An endless delay can end only through its token, which is copied out for the check
        // below. Destroying the object cancels it, so the return of 1 is never reached and the
        // task yields the default 0.
        var pending = worker.RunAsync<int>(async t => { token = t; await Task.Delay(Timeout.Infinite, t); return 1; });
        EngineObject.Destroy(worker.SceneObject);
        Assert.True(_host.RunUntil(() => pending.IsCompleted, 10));
        Assert.True(token.IsCancellationRequested);
        Assert.Equal(0, ResultOf(pending));
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Text.Contains("TaskCanceledException"));
    }

    /// <summary>
    /// Asserts completion before reading Result, which would otherwise block the very thread that
    /// has to step the frames.
    /// </summary>
    private static T ResultOf<T>(Task<T> finished)
    {
        Assert.True(finished.IsCompletedSuccessfully);
        return finished.Result;
    }
}
