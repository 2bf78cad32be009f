/*
 * Measures garbage on two hot UI paths by reading the current thread's allocated byte count before
 * and after a loop and requiring a difference of zero. One test drives UI processing and tween
 * steps directly on the runtime; the other invokes an event that has two listeners. Both do the
 * same work before the first reading, so that one-time allocations stay out of the count.
 */
using System.Numerics;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;

namespace Kovir.Engine.Tests.UI;

public class AllocationTests
{
    [Fact]
    public void Steady_ui_frames_and_tween_steps_allocate_nothing()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas("Menu", match: 0.5f);
        var list = UiFixture.Rect("List", canvas.Transform, 0, 0, 600, 500);
        list.SceneObject.AddComponent<VerticalLayoutGroup>(v => { v.Spacing = 8; v.ChildControlHeight = true; v.ChildControlWidth = true; });
        for (int i = 0; i < 12; i++)
        {
            var b = UiFixture.Button($"B{i}", list.Transform, 0, 0);
            UiFixture.Label("Label", b.Transform, $"<b>Item</b> {i}").RaycastTarget = false;
        }
        var t = new SceneObject("Spin").Transform;
        Tween.Scale(t, 2f, 1f).SetLoops(-1, LoopType.Yoyo);
        var host = ui.Host;
        host.SetInput(i => { i.MousePosition = UiTest.ScreenCentre("/Menu/List/B3"); i.SetKey(Key.Down, true); });
        host.Step(40); // warm up, and let the held key repeat through the list

        var runtime = Runtime.Current;
        // Calls Process and Step directly instead of host.Step, so the count covers these two
        // calls and the mouse move alone.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // An even n brings the mouse back to where it started, so the warm-up and the
                // measured run cross the same positions.
                runtime.Input.MousePosition += new Vector2(0, i % 2 == 0 ? 90 : -90); // hover moves between buttons
                runtime.Ui.Process();
                runtime.Tweens.Step();
            }
        }
        Frames(30); // lists reach their working sizes
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_ui_event_invokes_without_allocating_and_changes_made_by_a_listener_count_from_the_next_invoke()
    {
        var calls = new List<string>();
        var e = new UiEvent<int>();
        Action<int> late = v => calls.Add("late" + v);
        Action<int> second = v => calls.Add("second" + v);
        e.AddListener(v =>
        {
            calls.Add("first" + v);
            // Invoke(1) still reaches second and gives "second1"; Invoke(2) reaches late in its
            // place and gives "late2".
            if (v == 1) { e.AddListener(late); e.RemoveListener(second); }
        });
        e.AddListener(second);

        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal(new[] { "first1", "second1", "first2", "late2" }, calls);

        int sum = 0;
        e.RemoveAllListeners();
        e.AddListener(v => sum += v);
        e.AddListener(v => sum += 10 * v);
        e.Invoke(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) e.Invoke(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One warm-up call and ten measured ones add 1 + 10 each, so 11 * 11 = 121.
        Assert.Equal(121, sum);
    }
}
