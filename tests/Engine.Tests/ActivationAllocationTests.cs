/*
 * Checks that switching an object tree off and on, and collecting its components into a reused
 * list, settles into a state that allocates nothing on the calling thread. The one test builds the
 * tree, runs some rounds to warm up, measures many more, and then uses the enable counters to
 * prove that those rounds did real work.
 */
namespace Kovir.Engine.Tests;

public class ActivationAllocationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Counter : Behaviour
    {
        public int Enables;
        public override void OnEnable() => Enables++;
    }

    [Fact]
    public void Toggling_a_reused_object_tree_and_listing_its_parts_allocate_nothing()
    {
        var root = new SceneObject("Effect");
        var counters = new List<Counter> { root.AddComponent<Counter>() };
        for (int i = 0; i < 3; i++)
        {
            var child = new SceneObject($"Part{i}");
            child.Transform.SetParent(root.Transform, false);
            counters.Add(child.AddComponent<Counter>());
            new SceneObject("Leaf").Transform.SetParent(child.Transform, false);
        }
        _host.Step(2);
        var found = new List<Counter>();
        void Toggle(int n)
        {
            for (int i = 0; i < n; i++)
            {
                root.SetActive(false);
                root.SetActive(true);
                root.GetComponentsInChildren(found, includeInactive: true);
                _host.Step(); // the frame compacts the runtime's lists of enabled behaviours
            }
        }
        // These rounds run first so that lists which grow and code which compiles on first use do
        // so before the measurement starts.
        Toggle(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Toggle(40);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One enable when the component was added, 3 from the warm-up and 40 from the measured
        // rounds make 44.
        Assert.All(counters, c => Assert.Equal(44, c.Enables));
        Assert.Equal(counters, found);
    }
}
