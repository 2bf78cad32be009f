/*
 * Runs decorations, merged meshes and coin culling in a headless host. The decoration tests build
 * one directly or take one from a full race, break it by physics, by calling onCollisionStart or
 * by calling Break, then step time past its timer to see what is left. The culling tests share a
 * scene of one camera and three coins, and turn the camera to change what is active. Captured log
 * entries serve both to find expected messages and to prove that no errors came up. Most steps
 * depend on the host being advanced between an action and its check.
 */
using System.Numerics;
using Kovir.Engine.Physics;
using Kovir.Engine.Rendering;
using Project.Content;
using Project.Content.Race;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.Core;

namespace Kovir.Game.Tests.Race;

using DestroyType = BreakableDecoration.DestroyType;

/// <summary>Decorations that break, clean up and come back, merged meshes, and the coins culled by the camera's view.</summary>
public sealed class DecorationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly MemoryLogHandler _log = new();

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the handler is
    /// swapped and messages from its start-up are not in _log.
    /// </summary>
    public DecorationTests() => EngineLog.Logger.Handler = _log;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The timer is set to two seconds, and the waits in the tests are chosen around it: 1.5 s is
    /// before the clean-up, while 2.1 s, 2.5 s and 3 s are after it.
    /// </summary>
    private static BreakableDecoration Decoration(DecorationKind kind, DestroyType type, Vector3 at = default)
    {
        var entry = new DecorationEntry { kind = kind, destroyType = type, destroyTimer = 2f };
        return DecorationPlacement.Build(new SceneObject("Track").Transform, entry, at, Quaternion.Identity,
            DecorationModels.For(EnvironmentType.VILLAGE), new Material("decoration"));
    }

    /// <summary>
    /// Builds just enough of a kart to touch things: a body on the kart layer with gravity off, so
    /// it stays where it is put even without ground. The collider is returned for tests that call
    /// onCollisionStart themselves.
    /// </summary>
    private static Collider Kart(Vector3 at)
    {
        var kart = new SceneObject("Kart") { Layer = RaceLayers.Karts };
        kart.Transform.Position = at;
        var collider = kart.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.6f, 1f, 2.4f));
        kart.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Mass = 200f; });
        kart.AddComponent<CarEffects>();
        return collider;
    }

    /// <summary>
    /// Broken means hidden, not gone: the decoration object still exists with its collider,
    /// renderer and children off, and there is one active piece for each template in brokenPieces.
    /// </summary>
    private static void AssertBroken(BreakableDecoration d)
    {
        Assert.False(d.collider!.Enabled);
        Assert.False(d.renderer!.Enabled);
        for (int i = 0; i < d.Transform.ChildCount; i++) Assert.False(d.Transform.GetChild(i).SceneObject.ActiveSelf);
        Assert.Equal(d.brokenPieces.Length, d.pieces.Length);
        Assert.All(d.pieces, p => Assert.True(p!.ActiveInHierarchy));
    }

    [Theory]
    [InlineData(DestroyType.Destroy, DecorationKind.Barrel)]
    [InlineData(DestroyType.Disable, DecorationKind.Crate)]
    [InlineData(DestroyType.DisablePhysics, DecorationKind.Fence)]
    [InlineData(DestroyType.Event, DecorationKind.Crate)]
    public void A_kart_driving_into_a_decoration_breaks_it_and_the_destroy_type_cleans_up_after_the_timer(DestroyType type, DecorationKind kind)
    {
        // The box is 1 m thick and centred half a metre down, so its top lies at height zero,
        // where the decoration stands.
        new SceneObject("Ground").AddComponent<BoxCollider>(b => { b.Size = new Vector3(200f, 1f, 200f); b.Center = new Vector3(0f, -0.5f, 0f); });
        var d = Decoration(kind, type);
        int breaks = 0, destroys = 0;
        d.onBreak.AddListener(() => breaks++);
        d.onDestroy.AddListener(() => destroys++);
        _host.Step();
        // Without children, the loop over them in AssertBroken would check nothing for a fence.
        if (kind == DecorationKind.Fence) Assert.True(d.Transform.ChildCount > 0);

        // through the physics: the kart's body moves into the trigger
        Kart(new Vector3(0f, 0.5f, 0f));
        _host.Step(2);
        Assert.Equal(1, breaks);
        AssertBroken(d);
        Assert.True(d.pieces.Length >= 4);
        // Centres of mass are compared, not transform positions, because all pieces start with the
        // decoration's own position, as the lap test checks.
        var start = d.pieces.Select(p => p!.GetComponent<Rigidbody>()!.WorldCenterOfMass).ToArray();

        _host.StepSeconds(1.5);
        Assert.True(d.SceneObject.IsAlive());
        // the pieces flew apart from where the crate stood
        var now = d.pieces.Select(p => p!.GetComponent<Rigidbody>()!.WorldCenterOfMass).ToArray();
        // The decoration stands at the origin, so a piece's horizontal length is its distance from
        // it. The average must grow by over half a metre.
        float before = start.Average(p => Flat(p).Length()), after = now.Average(p => Flat(p).Length());
        Assert.True(after > before + 0.5f, $"the pieces spread from {before:0.00} m to {after:0.00} m on average");

        // Brings the time since the break to about 2.1 s, just past the timer. The piece
        // references are still held by d afterwards, even where the decoration itself has been
        // destroyed.
        _host.StepSeconds(0.6);
        var pieces = d.pieces.Select(p => p!).ToArray();
        // Destroy removes decoration and pieces; Disable keeps both but switches the pieces off;
        // DisablePhysics removes the decoration and leaves the pieces lying as frozen,
        // collider-free scenery; Event removes the decoration and raises onDestroy once per piece.
        switch (type)
        {
            case DestroyType.Destroy:
                Assert.False(d.SceneObject.IsAlive());
                Assert.All(pieces, p => Assert.False(p.IsAlive()));
                break;
            case DestroyType.Disable:
                Assert.True(d.SceneObject.IsAlive());
                Assert.All(pieces, p => Assert.False(p.ActiveSelf));
                break;
            case DestroyType.DisablePhysics:
                Assert.False(d.SceneObject.IsAlive());
                Assert.All(pieces, p =>
                {
                    Assert.True(p.IsAlive() && p.ActiveSelf);
                    Assert.True(p.GetComponent<Rigidbody>()!.IsKinematic);
                    Assert.False(p.GetComponent<Collider>()!.Enabled);
                });
                break;
            case DestroyType.Event:
                Assert.False(d.SceneObject.IsAlive());
                Assert.Equal(pieces.Length, destroys);
                break;
        }
        // The kart has stood in the same place all along, so this also shows that staying in
        // contact does not cause another break.
        Assert.Equal(1, breaks);
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    [Fact]
    public void A_second_touch_while_in_pieces_breaks_nothing_more_and_a_destroy_type_without_pieces_stays()
    {
        var d = Decoration(DecorationKind.Barrel, DestroyType.Event);
        int breaks = 0, destroys = 0;
        d.onBreak.AddListener(() => breaks++);
        d.onDestroy.AddListener(() => destroys++);
        // Parked 30 m away so that physics makes no contact; both touches come from the direct
        // calls, and the second must neither raise onBreak nor replace the pieces.
        var kart = Kart(new Vector3(30f, 0f, 0f));
        d.onCollisionStart(kart);
        var first = d.pieces.ToArray();
        d.onCollisionStart(kart);
        Assert.Equal(1, breaks);
        Assert.Equal(first, d.pieces);
        _host.StepSeconds(2.5);
        Assert.Equal(first.Length, destroys);

        // as written: with no pieces there is nothing to clean up, so the decoration stays (hidden)
        var bare = Decoration(DecorationKind.Crate, DestroyType.Destroy, new Vector3(0f, 0f, 40f));
        // The templates must be emptied before Break, which makes the pieces from them. Three
        // seconds then exceed the two-second timer, yet the object is still alive.
        bare.brokenPieces = Array.Empty<ObjectTemplate?>();
        bare.Break();
        _host.StepSeconds(3);
        Assert.True(bare.SceneObject.IsAlive());
        Assert.False(bare.renderer!.Enabled);
    }

    [Fact]
    public void A_disable_type_decoration_is_whole_again_when_the_player_reaches_the_next_lap_and_breaks_again_into_the_same_pieces()
    {
        var level = RaceTestKit.Level();
        // With three laps to drive, the race is still on when the player completes the first one.
        level.totalLaps = 3;
        // Decoration entries are looked up by levelAsset, so the test level borrows the name of an
        // authored level on the same track to get decorations that fit it.
        level.levelAsset = ContentData.Levels.First(l => l.track == level.track).levelAsset;
        var parts = RaceScene.Build(new RaceSceneOptions { Level = level, Seed = 2, PlayerAutopilot = true });
        _host.Step();
        Assert.True(_host.RunUntil(() => GameController.isGameStarted, 60 * 20));
        var race = parts.Controller;
        var d = parts.Track.Root.GetComponentsInChildren<BreakableDecoration>().First(x => x.destroyType == DestroyType.Disable);
        // Breaking it well before the end of the lap leaves a full lap change still to come, which
        // is what restores it.
        Assert.True(race.PlayerProgress() < 0.5f, $"{race.PlayerProgress():0.00} laps at the start");
        // Uses the player's own collider, as the decoration notes in _isPlayer whether the player
        // broke it.
        d.onCollisionStart(race.Player!.GetComponentInChildren<Collider>()!);
        AssertBroken(d);
        Assert.True(d._isPlayer);
        var first = d.pieces.ToArray();

        Assert.True(_host.RunUntil(() => race.PlayerProgress() >= 1f, 60 * 120), $"no lap after 120 s: {race.PlayerProgress():0.00}");
        // Progress has only just reached one lap, so one more step lets the decoration react to
        // it.
        _host.Step();
        Assert.True(d.collider!.Enabled && d.renderer!.Enabled);
        for (int i = 0; i < d.Transform.ChildCount; i++) Assert.True(d.Transform.GetChild(i).SceneObject.ActiveSelf);
        Assert.Equal(2, d._currentLap);
        // The old pieces are switched off and not destroyed, which is what allows the next break
        // to use them again.
        Assert.All(first, p => Assert.False(p!.ActiveSelf));

        d.Break();
        AssertBroken(d);
        Assert.Equal(first, d.pieces);
        // Reused pieces must be put back at the decoration, not left where they lay after the
        // first break.
        Assert.All(d.pieces, p => Assert.Equal(d.Transform.Position, p!.Transform.Position));
        Assert.DoesNotContain(_log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_merged_mesh_shows_its_parts_where_they_stood_and_the_parts_stop_drawing()
    {
        var holder = new SceneObject("Row");
        // The holder is moved and turned a quarter, and the posts differ in height, so a merge
        // that mixed up local and world space would put vertices in the wrong place.
        holder.Transform.SetPositionAndRotation(new Vector3(10f, 1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        var post = MeshBuilder.CreateBox(new Vector3(0.2f, 1f, 0.2f), Color.White);
        var parts = new List<MeshRenderer>();
        for (int i = 0; i < 3; i++)
        {
            var p = new SceneObject("Post " + i, holder.Transform);
            p.Transform.LocalPosition = new Vector3(0f, 0.5f, i * 2f);
            p.Transform.LocalScale = new Vector3(1f, 1f + i, 1f);
            parts.Add(p.AddComponent<MeshRenderer>(m => m.Mesh = post));
        }
        var target = holder.AddComponent<MeshRenderer>();
        // The parts are handed over in the callback, and the mesh is read straight after with no
        // step between, so merging has to happen while the component is being added.
        var combined = holder.AddComponent<CombinedMesh>(c => c.meshFilters = parts);
        var mesh = target.Mesh!;
        Assert.Same(target, combined.combinedMeshFilter);
        Assert.Equal(post.VertexCount * 3, mesh.VertexCount);
        // each merged vertex, drawn at the holder, lands where the part's own vertex stood in the world
        for (int i = 0; i < 3; i++)
            for (int v = 0; v < post.VertexCount; v++)
            {
                // Parts are merged in list order, so part i starts at i times the vertex count.
                // Were a post to have 24 vertices, vertex 5 of part 2 would be number 53.
                var expected = parts[i].Transform.TransformPoint(post.Positions[v]);
                var drawn = holder.Transform.TransformPoint(mesh.Positions[i * post.VertexCount + v]);
                Assert.True(Vector3.Distance(expected, drawn) < 1e-4f, $"part {i} vertex {v}: {drawn} for {expected}");
            }
        Assert.All(parts, p => Assert.False(p.Enabled));
        Assert.True(target.Enabled);

        // a fence is merged the same way when it is made
        var fence = Decoration(DecorationKind.Fence, DestroyType.Disable);
        Assert.True(fence.renderer!.Mesh!.VertexCount > 0);
        // The fence's separate parts keep their renderers but no longer draw; otherwise they would
        // be drawn twice, once alone and once in the merged mesh.
        Assert.All(fence.GetComponentsInChildren<StaticDecoration>(), s => Assert.False(s.GetComponent<MeshRenderer>()!.Enabled));
    }

    // ---------------------------------------------------------------- culling

    private sealed record Culled(EnableObjects Culling, Camera Camera, Coin Ahead, Coin Behind, Coin Gone);

    /// <summary>A camera looking along +Z and three coins: ahead, behind, and one ahead that is destroyed once taken.</summary>
    private Culled CullingScene()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var site = TrackCatalog.ForLevel(ContentData.Levels[0]).Geometry.Main.Samples[0];
        var track = new SceneObject("Track").Transform;
        var ahead = PickupPlacement.BuildCoin(track, new Vector3(0f, 0f, 20f), site);
        var behind = PickupPlacement.BuildCoin(track, new Vector3(0f, 0f, -20f), site);
        var gone = PickupPlacement.BuildCoin(track, new Vector3(6f, 0f, 30f), site);
        gone.shouldDestroy = true;
        var culling = DecorationPlacement.AddCulling(track);
        // The coins must exist before GetListOfObjects gathers them, and the step after it lets
        // the camera's view decide which ones are active.
        _host.Step();
        culling.GetListOfObjects();
        _host.Step();
        return new Culled(culling, camera, ahead, behind, gone);
    }

    [Fact]
    public void A_coin_out_of_the_cameras_view_is_inactive_and_cannot_be_taken_until_it_comes_into_view()
    {
        var (culling, camera, ahead, behind, _) = CullingScene();
        Assert.True(ahead.SceneObject.ActiveSelf);
        Assert.False(behind.SceneObject.ActiveSelf);
        // Sphere 0 is one of the coins ahead, since the only coin behind is inactive at this
        // point; the same index is reported invisible after the turn.
        Assert.Contains(_log.Entries, e => e.Text == "Sphere 0 has become visible!");

        // a kart sits in the unseen coin: nothing is taken
        Kart(behind.Transform.Position);
        // The kart overlaps the inactive coin for three steps and CanCollect stays true, so being
        // culled also stops collection.
        _host.Step(3);
        Assert.True(behind.CanCollect);

        // the camera turns round: the coin shows, the kart in it takes it; the other one goes
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The kart has not moved: the coin becoming active around it is enough for it to be taken.
        _host.Step(3);
        Assert.True(behind.SceneObject.ActiveSelf);
        Assert.False(behind.CanCollect);
        Assert.False(ahead.SceneObject.ActiveSelf);
        Assert.Contains(_log.Entries, e => e.Text == "Sphere 0 has become invisible!");
        Assert.Equal(3, culling.coins.Length);
    }

    [Fact]
    public void Culling_never_brings_back_a_coin_taken_for_good_nor_shows_a_taken_coin_before_its_time()
    {
        var (culling, camera, ahead, _, gone) = CullingScene();
        // Parked 50 m to the side, so the coins are taken only by the two direct calls.
        var kart = Kart(new Vector3(50f, 0f, 0f));
        gone.onCollisionStart(kart);
        ahead.onCollisionStart(kart);
        _host.Step();
        Assert.False(gone.SceneObject.IsAlive());
        // Two separate switches are at work: taking a coin hides its child model, while culling
        // turns the whole coin object on and off. That is how a coin can be active again and still
        // look taken.
        var model = ahead.Transform.GetChild(0).SceneObject;
        Assert.False(model.ActiveSelf);

        // away and back within the taken coin's hidden time: its model stays hidden and it takes nothing
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The four steps of turning away and back are far shorter than the time a taken coin stays
        // hidden.
        _host.Step(2);
        camera.Transform.Rotation = Quaternion.Identity;
        _host.Step(2);
        Assert.True(ahead.SceneObject.ActiveSelf);
        Assert.False(model.ActiveSelf);
        Assert.False(ahead.CanCollect);
        Assert.False(gone.IsAlive());
        // The half second is a margin past the hidden time, which must run out even though the
        // coin was culled for part of it.
        _host.StepSeconds(PickupPlacement.CoinInvisibleSeconds + 0.5);
        Assert.True(model.ActiveSelf && ahead.CanCollect);
        Assert.DoesNotContain(_log.Entries, e => e.Type is LogType.Error or LogType.Exception);
        // The destroyed coin keeps its slot in the array, so culling has to cope with an entry
        // that is no longer alive.
        Assert.Equal(3, culling.coins.Length);
    }

    [Fact]
    public void The_developer_toggles_do_nothing_without_objects_and_flip_what_there_is()
    {
        var o = new SceneObject("Culling");
        var culling = o.AddComponent<EnableObjects>();
        // nothing in the scene: every toggle is a no-op, the kart toggle included
        culling.GetListOfObjects();
        culling.EnableKarts();
        culling.EnableBoosts();
        culling.EnableCollectables();
        culling.EnableAnimators();
        Assert.DoesNotContain(_log.Entries, e => e.Type is LogType.Error or LogType.Exception);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Warning && e.Text.Contains("no main camera", StringComparison.Ordinal));

        var site = TrackCatalog.ForLevel(ContentData.Levels[0]).Geometry.Main.Samples[0];
        var gems = Enumerable.Range(0, 3).Select(i => PickupPlacement.BuildGem(o.Transform, new Vector3(i, 0, 0), site)).ToArray();
        var coin = PickupPlacement.BuildCoin(o.Transform, Vector3.Zero, site);
        var animator = new SceneObject("Flag").AddComponent<Animator>();
        // Gathered again because the gems, the coin and the animator were made after the first
        // call and are not in its lists.
        culling.GetListOfObjects();
        // with no camera the coins are left showing rather than hidden for the whole race
        Assert.True(coin.SceneObject.ActiveSelf);
        // Despite its name the method flips the state: objects that are showing are switched off
        // by the first call. The animator check below calls its toggle twice to see both
        // directions.
        culling.EnableCollectables();
        Assert.All(gems, g => Assert.False(g.SceneObject.ActiveSelf));
        Assert.False(coin.SceneObject.ActiveSelf);
        culling.EnableAnimators();
        Assert.False(animator.Enabled);
        culling.EnableAnimators();
        Assert.True(animator.Enabled);
    }
}
