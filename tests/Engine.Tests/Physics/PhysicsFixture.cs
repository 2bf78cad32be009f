/*
 * Gives each physics test its own HeadlessHost and short helpers for building scenes. xUnit makes
 * a new instance of the test class for each test, so the host exists before the test body runs and
 * is disposed after it. PhysicsRecorder, attached to an object, writes down the callbacks that
 * object gets while the host steps.
 */
using System.Numerics;
using Kovir.Engine.Physics;

namespace Kovir.Engine.Tests.PhysicsTests;

using Physics = Kovir.Engine.Physics.Physics;

/// <summary>A fresh headless runtime and small scene builders for the physics tests.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected readonly HeadlessHost Host = new();

    public virtual void Dispose() => Host.Dispose();

    /// <summary>
    /// y is the height of the top surface: the slab is 1 thick, so its centre lies half a unit
    /// lower.
    /// </summary>
    protected static SceneObject Ground(float y = 0f, float size = 200f, int layer = 0)
    {
        var g = new SceneObject("ground") { Layer = layer };
        g.Transform.Position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>(b => b.Size = new Vector3(size, 1f, size));
        return g;
    }

    protected static Rigidbody Box(string name, Vector3 position, float mass = 1f, Vector3? size = null, int layer = 0)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = position;
        so.AddComponent<BoxCollider>(b => b.Size = size ?? Vector3.One);
        return so.AddComponent<Rigidbody>(r => r.Mass = mass);
    }

    /// <summary>
    /// No Rigidbody is added, so the trigger is static; the collider is returned so that a test can
    /// switch or resize it.
    /// </summary>
    protected static BoxCollider TriggerBox(string name, Vector3 position, Vector3 size)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        return so.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = true; });
    }
}

/// <summary>Records trigger and collision callbacks as "object:kind:other".</summary>
public sealed class PhysicsRecorder : Behaviour, ITriggerHandler, ICollisionHandler
{
    public readonly List<string> Log = new();
    public readonly List<Collision> Collisions = new();

    public void OnTriggerEnter(Collider other) => Log.Add($"{Name}:enter:{other.Name}");
    public void OnTriggerStay(Collider other) => Log.Add($"{Name}:stay:{other.Name}");
    public void OnTriggerExit(Collider other) => Log.Add($"{Name}:exit:{other.Name}");
    public void OnCollisionEnter(Collision collision) { Collisions.Add(collision); Log.Add($"{Name}:hit:{collision.Collider.Name}"); }
    public void OnCollisionExit(Collision collision) => Log.Add($"{Name}:part:{collision.Collider.Name}");

    /// <summary>
    /// Matches the middle field, so "box:enter:gate" counts for "enter"; a colon in the object's
    /// own name would shift the fields.
    /// </summary>
    public int Count(string kind) => Log.Count(l => l.Split(':')[1] == kind);
}
