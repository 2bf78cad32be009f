/*
 * Measures how fast the engine steps physics and vehicles on one fixed scene, how much it
 * allocates and how well the karts hold the road. The road, eight gates and the karts are built
 * with the host open, and 30 untimed steps run first. Each timed step then sets throttle and
 * steering from the current poses before the host advances. The totals are declared outside the
 * using block because they are printed after the host is disposed.
 */
using System.Diagnostics;
using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.Physics;
using Kovir.Engine.Vehicles;

// Six karts lap a banked oval road (a triangle mesh) through checkpoint triggers for 120 s at 60 Hz, headless.
const int Karts = 6;
const double Seconds = 120;
const float Radius = 80f, Width = 14f, Bank = 8f;

// Lays two vertices per angle, inner edge then outer. The 8 degree bank puts the inner edge about
// 0.97 m below the centre line and the outer edge as far above, so radius 80 stays at height 0.
static SceneObject Road()
{
    var verts = new List<Vector3>();
    var idx = new List<int>();
    const int segments = 180;
    float s = MathF.Sin(Bank * MathUtil.Deg2Rad), c = MathF.Cos(Bank * MathUtil.Deg2Rad);
    // Runs to i = segments inclusive, so the last pair lands on the first and closes the ring
    // without wrapping indices.
    for (int i = 0; i <= segments; i++)
    {
        float a = MathF.Tau * i / segments;
        var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        verts.Add(outward * (Radius - Width / 2 * c) + new Vector3(0, -Width / 2 * s, 0));
        verts.Add(outward * (Radius + Width / 2 * c) + new Vector3(0, Width / 2 * s, 0));
        if (i == 0) continue;
        int b = verts.Count - 4;
        // b and b + 1 are the previous pair, b + 2 and b + 3 the current one; this winding faces
        // up by the right-hand rule.
        idx.AddRange(new[] { b, b + 2, b + 1, b + 1, b + 2, b + 3 });
    }
    var road = new SceneObject("road");
    road.AddComponent<MeshCollider>().SetMesh(verts.ToArray(), idx.ToArray());
    return road;
}

static VehicleController Kart(int i)
{
    float a = i * 0.08f;
    var so = new SceneObject("kart" + i) { Layer = 8 };
    var pos = new Vector3(MathF.Cos(a) * Radius, 0.8f, MathF.Sin(a) * Radius);
    // heading along the oval (counter-clockwise seen from above: toward +angle)
    var forward = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
    so.Transform.SetPositionAndRotation(pos, MathUtil.LookRotation(forward, Vector3.UnitY));
    so.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.2f, 0.4f, 2f));
    so.AddComponent<Rigidbody>(r => { r.Mass = 300f; r.Drag = 0.05f; r.AngularDrag = 10f; r.CenterOfMass = new Vector3(0, -0.3f, 0); });
    return so.AddComponent<VehicleController>(v =>
    {
        v.Wheels = VehicleController.FourWheels(0.6f, 0.75f, -0.75f, -0.1f, 0.3f);
        v.SetSidewaysStiffness(2f);
        v.MotorTorque = 350f;
        v.TopSpeed = 70f + 4 * i;
    });
}

int laps = 0, triggerEvents = 0;
long allocated;
int steps = (int)(Seconds * 60);
TimeSpan elapsed;
using (var host = new HeadlessHost())
{
    Road();
    for (int g = 0; g < 8; g++)
    {
        float a = MathF.Tau * g / 8;
        var gate = new SceneObject("gate" + g);
        // Turning by -a lays the box's X axis along the radius, so its 18 m width overlaps the 14
        // m road on both sides.
        gate.Transform.SetPositionAndRotation(new Vector3(MathF.Cos(a) * Radius, 1.5f, MathF.Sin(a) * Radius), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a));
        gate.AddComponent<BoxCollider>(b => { b.Size = new Vector3(Width + 4, 3, 1); b.IsTrigger = true; });
        gate.AddComponent<GateCounter>(c => c.OnPass = () => triggerEvents++);
    }
    var karts = Enumerable.Range(0, Karts).Select(Kart).ToList();
    host.Step(30);

    var watch = Stopwatch.StartNew();
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int s = 0; s < steps; s++)
    {
        foreach (var k in karts)
        {
            // keep to the middle of the road: steer by the distance from the centre line and the heading error
            var p = k.Transform.Position;
            var flat = new Vector3(p.X, 0, p.Z);
            float off = flat.Length() - Radius;
            var tangent = Vector3.Normalize(new Vector3(-p.Z, 0, p.X));
            float headingError = MathUtil.SignedAngle(tangent, k.Transform.Forward, Vector3.UnitY);
            k.Throttle = 1f;
            // A positive off is too far out. With off 2 and heading error 4 this gives -0.6 - 0.2
            // = -0.8; off 4 alone gives -1.2, clamped to -1.
            k.Steer = Math.Clamp(-0.3f * off - 0.05f * headingError, -1f, 1f);
        }
        host.Step();
    }
    allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    elapsed = watch.Elapsed;
    // Entries of all karts, the untimed steps included, over eight gates; 100 entries give 12, the
    // remainder dropped.
    laps = triggerEvents / 8;
    foreach (var k in karts)
        Console.WriteLine($"{k.Name}: {k.Speed,6:F1} km/h, {Vector3.Distance(Vector3.Zero, k.Transform.Position with { Y = 0 }) - Radius,6:F2} m off the line, upright {k.Transform.Up.Y:F3}");
}

Console.WriteLine($"{Karts} karts, {Seconds:F0} s at 60 Hz ({steps} steps): {elapsed.TotalSeconds:F3} s, {Seconds / elapsed.TotalSeconds:F0}x real time");
Console.WriteLine($"gate passes: {triggerEvents} (about {laps} laps of all karts), allocated {allocated / 1024.0:F0} KiB ({allocated / (double)steps:F0} bytes per step)");


/// <summary>
/// Acts on entry alone, so a kart staying in the gate over several steps is not counted again at
/// each.
/// </summary>
internal sealed class GateCounter : Behaviour, ITriggerHandler
{
    public Action? OnPass;
    public void OnTriggerEnter(Collider other) => OnPass?.Invoke();
    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}

