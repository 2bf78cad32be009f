using Jitter2;
using Jitter2.Dynamics;

namespace Kovir.Engine.Physics;

/// <summary>
/// Jitter keeps the arbiters of ended contacts for reuse and grows its tables as contacts appear. Making and removing
/// a reserve of them on the world's creation does that growing once, before a race, and not on its first crowded
/// steps. The reserve's pairs sit on the world's null body under keys no shape has.
/// </summary>
internal static class ContactReserve
{
    public const int Arbiters = 1024;

    public static void Fill(World world, int count = Arbiters)
    {
        var made = new Arbiter[count];
        var body = world.NullBody;
        for (int i = 0; i < count; i++)
            world.GetOrCreateArbiter(ulong.MaxValue - 2 * (ulong)i, ulong.MaxValue - 2 * (ulong)i - 1, body, body, out made[i]);
        foreach (var a in made) world.Remove(a);
    }
}
