/*
 * Turns each power-up into a tree of scene objects built from code. Install hands the runtime a
 * build delegate per key; when one runs, it makes a root object, usually with a trigger collider,
 * a model child and a behaviour that receives its sound clip. Finished meshes go into one locked
 * dictionary shared by the whole process, while materials and scene objects are made anew on each
 * build. AddKartEffects takes a separate path: it hangs four inactive children on an existing
 * kart. Spin and PlaySoundOnEnable, at the end, are small behaviours that the builders attach.
 */
using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.Physics;
using Kovir.Engine.Rendering;
using Project.Content.Audio;
using Project.Scripts;
using Project.Scripts.PowerUpEffects;

namespace Project.Content.Race;

/// <summary>
/// The objects the power-ups put on the track and the effects they show at a kart, built in code: fireworks with
/// smoke trails, a tornado, a boulder, a boomerang, flower patches, a spring, an oil patch, the knock-out, the
/// explosion, the ice flash and the confusion burst; and the timed-effect children of a kart (shield bubble, icy
/// shell, confusion stars, flower-trail petals).
/// </summary>
public static class PowerUpTemplates
{
    /// <summary>
    /// Shared by both fireworks and the boomerang. The boulder and the tornado set their own radii,
    /// so changing this value does not touch them.
    /// </summary>
    public const float ProjectileRadius = 1.1f;

    /// <summary>Registers the templates this runtime lacks.</summary>
    public static void Install(Runtime runtime)
    {
        var r = runtime.Resources;
        void Add(string key, Func<SceneObject> build)
        {
            // A key that is already registered keeps its template, so Install can run again on the
            // same runtime without replacing anything.
            if (!r.HasTemplate(key)) r.RegisterTemplate(key, build);
        }
        // The key is also the root's name, the material's name and part of the mesh cache key, so
        // the two fireworks get separate meshes although they share a builder.
        Add("Firework", () => BuildFirework("Firework", new Color(0.95f, 0.2f, 0.15f), guided: false));
        Add("GuidedFirework", () => BuildFirework("GuidedFirework", new Color(0.2f, 0.55f, 1f), guided: true));
        Add("Tornado", BuildTornado);
        Add("Boulder", BuildBoulder);
        Add("Boomerang", BuildBoomerang);
        Add("BlastKart", BuildKnockOut);
        // This key and the blast's come from constants on the effect classes, and their builders
        // use the same constants as root names, so a rename stays in step.
        Add(DropFlowers.PatchKey, BuildFlowerPatch);
        Add("SpringTrap", BuildSpring);
        Add("OilSpill", BuildOil);
        Add(PowerUpFollowPath.BlastKey, BuildBlast);
        Add("IceFlashEffect", () => Burst("IceFlashEffect", new Color(0.7f, 0.92f, 1f), new Color(1f, 1f, 1f), 30, 7f));
        Add("ConfusionEffect", () => Burst("ConfusionEffect", new Color(0.85f, 0.45f, 1f), new Color(1f, 0.9f, 0.3f), 24, 5f));
    }

    // process-wide on purpose: meshes are immutable and keyed by what they show, so every runtime shares them
    private static readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);

    /// <summary>
    /// Returns the mesh stored under the key, or builds and stores it. On a hit the delegate is
    /// ignored, so whatever changes the shape or colours must change the key too; that is why the
    /// firework puts its own key into it.
    /// </summary>
    private static Mesh Cached(string key, Func<Mesh> build)
    {
        // The lock is held while building, so two threads asking for the same key get one mesh. If
        // the delegate throws, nothing is stored and the next call tries again.
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var mesh)) Meshes[key] = mesh = build();
            return mesh;
        }
    }

    /// <summary>
    /// Adds a child that holds just the renderer, apart from the root with its collider and
    /// behaviour. Callers use the returned object to spin or scale the visible part alone.
    /// </summary>
    private static SceneObject Model(Transform parent, string name, Mesh mesh, Material material, Vector3 local = default)
    {
        var so = new SceneObject(name, parent);
        so.Transform.LocalPosition = local;
        so.AddComponent<MeshRenderer>(m => { m.Mesh = mesh; m.Material = material; });
        return so;
    }

    /// <summary>
    /// The material stays white because the part colours are set on the MeshBuilder while the mesh
    /// is made.
    /// </summary>
    private static Material Lit(string name) => new(name, Color.White);

    /// <summary>
    /// Drawn from both sides, so the far wall of a bubble or shell shows through the near one.
    /// </summary>
    private static Material Glass(string name, Color tint) => new(name, tint) { Transparent = true, Unlit = true, DoubleSided = true };

    /// <summary>
    /// Puts the object on the layer that rays pass through and adds the collider as a trigger, so
    /// that it reports overlaps instead of blocking karts. The configure callback runs after
    /// IsTrigger is set and here supplies just size and centre.
    /// </summary>
    private static T Trigger<T>(SceneObject so, Action<T> configure) where T : Collider, new()
    {
        so.Layer = RaceLayers.Triggers;
        return so.AddComponent<T>(c =>
        {
            c.IsTrigger = true;
            configure(c);
        });
    }

    /// <summary>
    /// Makes a trail that widens as it fades: a width of 0.16 ends at 0.256 with zero alpha. At the
    /// minimum spacing of 0.4, the 64 points cover about 25 units of path.
    /// </summary>
    private static TrailRenderer Trail(Transform parent, Vector3 local, Color colour, float width, float life)
    {
        var so = new SceneObject("Trail", parent);
        so.Transform.LocalPosition = local;
        return so.AddComponent<TrailRenderer>(t =>
        {
            t.Lifetime = life;
            t.StartWidth = width;
            t.EndWidth = width * 1.6f;
            t.StartColor = colour;
            t.EndColor = colour.WithAlpha(0f);
            t.MinVertexDistance = 0.4f;
            t.MaxPoints = 64;
        });
    }

    // ---------------------------------------------------------------- projectiles

    public static SceneObject BuildFirework(string key, Color body, bool guided)
    {
        var root = new SceneObject(key);
        Trigger<SphereCollider>(root, c => c.Radius = ProjectileRadius);
        var mesh = Cached("rocket " + key, () =>
        {
            var b = new MeshBuilder { Color = body };
            // Cylinders are built upright, so the quarter turn about X lays the body along Z. The
            // nose goes at +0.45, half the body's length, which makes +Z the front.
            b.At(Vector3.Zero, new Vector3(90f, 0f, 0f)).Cylinder(0.16f, 0.9f, 10);
            b.Color = new Color(1f, 0.95f, 0.8f);
            b.At(new Vector3(0f, 0f, 0.45f), new Vector3(90f, 0f, 0f)).Cone(0.17f, 0.4f, 10);
            b.Color = guided ? new Color(1f, 0.85f, 0.2f) : new Color(0.25f, 0.25f, 0.3f);
            // Four fins around the tail. The offset and the box are turned by the same angle, so
            // the long side keeps pointing outwards: at 90 degrees the offset (0.2, 0, -0.35)
            // becomes (0, 0.2, -0.35).
            foreach (float a in new[] { 0f, 90f, 180f, 270f })
                b.At(Vector3.Transform(new Vector3(0.2f, 0f, -0.35f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * MathUtil.Deg2Rad)), new Vector3(0f, 0f, a)).Box(new Vector3(0.18f, 0.03f, 0.25f));
            return b.Build(key);
        });
        // The model is raised 0.7 above the root while the trigger sphere stays centred on the
        // root. The smoke trail and flame are children of the model, just behind its tail at
        // -0.45, so they follow it.
        var model = Model(root.Transform, "Model", mesh, Lit(key), new Vector3(0f, 0.7f, 0f));
        Trail(model.Transform, new Vector3(0f, 0f, -0.5f), new Color(0.8f, 0.8f, 0.82f, 0.45f), 0.16f, 0.5f);
        var flame = new SceneObject("Flame", model.Transform);
        flame.Transform.LocalPosition = new Vector3(0f, 0f, -0.5f);
        flame.AddComponent<ParticleEmitter>(p =>
        {
            p.Direction = -Vector3.UnitZ;
            p.SpreadAngle = 15f;
            // At 60 particles a second living 0.2 seconds, about 12 are alive at once, well under
            // the cap of 24. Raise the cap with the rate or the lifetime.
            p.Rate = 60f;
            p.Lifetime = 0.2f;
            p.Speed = 4f;
            p.StartSize = 0.25f;
            p.EndSize = 0.05f;
            p.StartColor = new Color(1f, 0.8f, 0.2f);
            p.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
            p.MaxParticles = 24;
        });
        var clip = SoundLibrary.Get(SoundNames.FireworkLaunch);
        // The flag chooses the behaviour as well as the fin colour; the body colour comes
        // separately from the caller. The root gets exactly one of the two behaviours.
        if (guided) root.AddComponent<GuidedFirework>(f => f.sfx = clip);
        else root.AddComponent<Firework>(f => f.sfx = clip);
        return root;
    }

    public static SceneObject BuildTornado()
    {
        var root = new SceneObject("Tornado");
        Trigger<SphereCollider>(root, c => c.Radius = 1.6f);
        var mesh = Cached("tornado", () =>
        {
            var b = new MeshBuilder();
            for (int i = 0; i < 6; i++)
            {
                // Six rings widen upwards: the first has radius 0.35 at height 0, the last 1.75 at
                // height 2.25.
                float y = i * 0.45f, r = 0.35f + i * 0.28f;
                // Dividing by 5f, not 6, makes the last ring reach the second colour exactly; the
                // float also avoids integer division, which would give 0 for the first five rings.
                b.Color = Color.Lerp(new Color(0.55f, 0.55f, 0.6f, 0.8f), new Color(0.85f, 0.87f, 0.92f, 0.55f), i / 5f);
                // The sideways shift alternates between +0.08 and -0.08, so the rings sit off the
                // axis and visibly wobble when the model spins.
                b.At(new Vector3(0.08f * (i % 2 == 0 ? 1 : -1), y, 0f)).Torus(r, 0.12f + i * 0.02f, 16, 6);
            }
            return b.Build("tornado");
        });
        var model = Model(root.Transform, "Model", mesh, Glass("tornado", new Color(1f, 1f, 1f, 0.85f)));
        model.AddComponent<Spin>(s => s.DegreesPerSecond = 720f);
        // The dust hangs on the root, not on the model, so the two turns a second of the funnel do
        // not carry the emitter round.
        var dust = new SceneObject("Dust", root.Transform);
        dust.AddComponent<ParticleEmitter>(p =>
        {
            p.Direction = Vector3.UnitY;
            p.SpreadAngle = 70f;
            p.EmitRadius = 1.2f;
            p.Rate = 30f;
            p.Lifetime = 0.7f;
            p.Speed = 2.5f;
            p.StartSize = 0.3f;
            p.EndSize = 0.6f;
            p.StartColor = new Color(0.75f, 0.7f, 0.6f, 0.5f);
            p.EndColor = new Color(0.75f, 0.7f, 0.6f, 0f);
            p.MaxParticles = 32;
        });
        root.AddComponent<Tornado>(t => t.sfx = SoundLibrary.Get(SoundNames.BoostWhoosh));
        return root;
    }

    public static SceneObject BuildBoulder()
    {
        var root = new SceneObject("Boulder");
        // The centre matches the pivot's height of 0.5 below, keeping the trigger around the rock.
        // Its radius exceeds the rock's 0.9 by 0.2; move both heights together.
        Trigger<SphereCollider>(root, c => { c.Radius = 1.1f; c.Center = new Vector3(0f, 0.5f, 0f); });
        var mesh = Cached("boulder", () => new MeshBuilder { Color = new Color(0.5f, 0.46f, 0.42f) }.IcoSphere(0.9f, 1).Build("boulder"));
        // An empty pivot at the rock's centre is what the Boulder behaviour receives. Turning it
        // rolls the stone in place without turning the root or its collider.
        var pivot = new SceneObject("Rock", root.Transform);
        pivot.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        Model(pivot.Transform, "Model", mesh, Lit("boulder"));
        root.AddComponent<Boulder>(b =>
        {
            b.rock = pivot.Transform;
            b.sfx = SoundLibrary.Get(SoundNames.KartBump);
        });
        return root;
    }

    public static SceneObject BuildBoomerang()
    {
        var root = new SceneObject("Boomerang");
        Trigger<SphereCollider>(root, c => c.Radius = ProjectileRadius);
        var mesh = Cached("boomerang", () =>
        {
            var b = new MeshBuilder { Color = new Color(0.85f, 0.55f, 0.2f) };
            // Two arms yawed 40 degrees in opposite directions meet in a bend towards +Z, where
            // the yellow block covers the joint.
            b.At(new Vector3(-0.3f, 0f, 0.15f), new Vector3(0f, 40f, 0f)).Box(new Vector3(0.9f, 0.08f, 0.22f));
            b.At(new Vector3(0.3f, 0f, 0.15f), new Vector3(0f, -40f, 0f)).Box(new Vector3(0.9f, 0.08f, 0.22f));
            b.Color = new Color(0.95f, 0.85f, 0.35f);
            b.At(new Vector3(0f, 0.05f, 0.42f)).Box(new Vector3(0.2f, 0.09f, 0.2f));
            return b.Build("boomerang");
        });
        var model = Model(root.Transform, "Model", mesh, Lit("boomerang"), new Vector3(0f, 0.8f, 0f));
        model.AddComponent<Spin>(s => s.DegreesPerSecond = 900f);
        // Attached to the root at the model's height, so the fast spin of the model does not turn
        // the trail.
        Trail(root.Transform, new Vector3(0f, 0.8f, 0f), new Color(1f, 0.85f, 0.5f, 0.6f), 0.12f, 0.5f);
        root.AddComponent<Boomerang>(b => b.sfx = SoundLibrary.Get(SoundNames.BoostWhoosh));
        return root;
    }

    // ---------------------------------------------------------------- knock-out and explosion

    public static SceneObject BuildKnockOut()
    {
        var root = new SceneObject("BlastKart");
        var stars = new SceneObject("Stars", root.Transform);
        stars.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var star = Cached("dizzy star", () => new MeshBuilder { Color = new Color(1f, 0.9f, 0.3f) }.IcoSphere(0.12f, 0).Build("dizzy star"));
        var mat = new Material("dizzy star", Color.White) { Unlit = true };
        for (int i = 0; i < 5; i++)
        {
            // Spaces five stars 72 degrees apart on a circle of radius 0.6; star 1 lands at about
            // (0.19, 0, 0.57). They share one mesh and one material, and the Spin on their parent
            // carries them round together.
            float a = i * MathF.Tau / 5f;
            Model(stars.Transform, "Star", star, mat, new Vector3(MathF.Cos(a) * 0.6f, 0f, MathF.Sin(a) * 0.6f));
        }
        stars.AddComponent<Spin>(s => s.DegreesPerSecond = 360f);
        var smoke = new SceneObject("Smoke", root.Transform);
        smoke.AddComponent<ParticleEmitter>(p =>
        {
            // With no loop and a rate of zero, all the smoke comes from one burst of 18. A reused
            // object would show none the next time unless its particles are started again, hence
            // the replay component on the root.
            p.Loop = false;
            p.Rate = 0f;
            p.BurstCount = 18;
            p.Duration = 1f;
            p.Lifetime = 0.8f;
            p.Speed = 3f;
            p.SpreadAngle = 80f;
            p.StartSize = 0.5f;
            p.EndSize = 1.1f;
            p.StartColor = new Color(0.35f, 0.33f, 0.32f, 0.7f);
            p.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f);
            p.MaxParticles = 24;
        });
        root.AddComponent<ReplayParticlesOnEnable>();
        root.AddComponent<PlaySoundOnEnable>(s => s.clip = SoundLibrary.Get(SoundNames.Hit));
        root.AddComponent<BlastKart>();
        return root;
    }

    public static SceneObject BuildBlast()
    {
        // Uses the same key it is registered under as the root's name, then adds the explosion
        // sound that the ice and confusion bursts do without.
        var root = Burst(PowerUpFollowPath.BlastKey, new Color(1f, 0.75f, 0.2f), new Color(1f, 0.3f, 0.1f), 36, 9f);
        root.AddComponent<PlaySoundOnEnable>(s => s.clip = SoundLibrary.Get(SoundNames.Explosion));
        return root;
    }

    /// <summary>A burst of sparks, replayed whenever the cached effect is shown again.</summary>
    public static SceneObject Burst(string key, Color first, Color second, int count, float speed)
    {
        // The first two numbers are half the count, by integer division, and the count itself: 36
        // gives 18 and 36, while an odd 25 would give 12 and 25. Colours, count and speed vary by
        // caller; the rest of the look is shared.
        var root = SparkBursts.Build(key, first, second,
            new SparkLook(count / 2, count, 0.8f, 0.6f, 180f, speed, 0.22f, 0.05f, FirstSeed: 21) { Height = 0.8f, Drag = 2f });
        root.AddComponent<ReplayParticlesOnEnable>();
        return root;
    }

    // ---------------------------------------------------------------- on the road

    public static SceneObject BuildFlowerPatch()
    {
        var root = new SceneObject(DropFlowers.PatchKey);
        // The centre is half the height, so the box stands on the root's level and reaches up to
        // 1.6. The spring and the oil patch follow the same rule: change height and centre
        // together.
        Trigger<BoxCollider>(root, c => { c.Size = new Vector3(2.2f, 1.6f, 2.2f); c.Center = new Vector3(0f, 0.8f, 0f); });
        var mesh = Cached("flower patch", () =>
        {
            var b = new MeshBuilder { Color = new Color(0.35f, 0.7f, 0.3f) };
            b.At(new Vector3(0f, 0.11f, 0f)).Cylinder(1f, 0.04f, 12);
            var petals = new[] { new Color(1f, 0.5f, 0.75f), new Color(1f, 0.9f, 0.3f), new Color(1f, 1f, 1f), new Color(0.7f, 0.5f, 1f) };
            for (int i = 0; i < 7; i++)
            {
                // Steps of 2.4 radians, about 137.5 degrees, with a growing radius scatter seven
                // flowers in a spiral without lining them up. The radius runs from 0.25 to 0.85,
                // inside the green disc of radius 1.
                float a = i * 2.4f, r = 0.25f + 0.1f * i;
                var at = new Vector3(MathF.Cos(a) * r, 0.16f, MathF.Sin(a) * r);
                // The remainder wraps the colour list, so flowers 4 to 6 repeat the first three
                // colours.
                b.Color = petals[i % petals.Length];
                for (int k = 0; k < 4; k++)
                    b.At(at + new Vector3(MathF.Cos(k * MathF.PI / 2f) * 0.09f, 0f, MathF.Sin(k * MathF.PI / 2f) * 0.09f)).Box(new Vector3(0.1f, 0.03f, 0.1f));
                b.Color = new Color(1f, 0.8f, 0.1f);
                b.At(at + new Vector3(0f, 0.02f, 0f)).Box(new Vector3(0.07f, 0.04f, 0.07f));
            }
            return b.Build("flower patch");
        });
        var model = Model(root.Transform, "Model", mesh, Lit("flower patch"));
        root.AddComponent<FlowerTrail>(f => f.model = model.Transform);
        return root;
    }

    public static SceneObject BuildSpring()
    {
        var root = new SceneObject("SpringTrap");
        Trigger<BoxCollider>(root, c => { c.Size = new Vector3(1.6f, 1.4f, 1.6f); c.Center = new Vector3(0f, 0.7f, 0f); });
        var mesh = Cached("spring", () =>
        {
            var b = new MeshBuilder { Color = new Color(0.3f, 0.3f, 0.35f) };
            b.At(new Vector3(0f, 0.04f, 0f)).Cylinder(0.55f, 0.08f, 14);
            b.Color = new Color(0.8f, 0.82f, 0.85f);
            // Four coils at heights 0.15, 0.27, 0.39 and 0.51 fill the gap between the base plate,
            // which ends at 0.08, and the top plate, which starts at 0.62.
            for (int i = 0; i < 4; i++) b.At(new Vector3(0f, 0.15f + i * 0.12f, 0f), new Vector3(90f, 0f, 0f)).Torus(0.32f, 0.04f, 14, 5);
            b.Color = new Color(0.95f, 0.25f, 0.2f);
            b.At(new Vector3(0f, 0.66f, 0f)).Cylinder(0.5f, 0.08f, 14);
            return b.Build("spring");
        });
        var model = Model(root.Transform, "Model", mesh, Lit("spring"));
        // Sits on the model, so any movement it gives its own transform leaves the trigger on the
        // root unchanged.
        model.AddComponent<SpringAnimator>();
        root.AddComponent<SpringTrap>(s => s.sfx = SoundLibrary.Get(SoundNames.Spring));
        return root;
    }

    public static SceneObject BuildOil()
    {
        var root = new SceneObject("OilSpill");
        Trigger<BoxCollider>(root, c => { c.Size = new Vector3(2.6f, 1.4f, 2.6f); c.Center = new Vector3(0f, 0.7f, 0f); });
        var mesh = Cached("oil", () =>
        {
            var b = new MeshBuilder { Color = new Color(0.07f, 0.06f, 0.09f) };
            // The discs lie at slightly different heights so that overlapping tops do not flicker:
            // the main one ends at 0.04, the two side ones at 0.045 and the sheen at 0.055. The
            // side discs share a height because they do not overlap each other.
            b.At(new Vector3(0f, 0.03f, 0f)).Cylinder(1.2f, 0.02f, 16);
            b.At(new Vector3(0.7f, 0.035f, 0.5f)).Cylinder(0.5f, 0.02f, 10);
            b.At(new Vector3(-0.6f, 0.035f, -0.6f)).Cylinder(0.4f, 0.02f, 10);
            b.Color = new Color(0.35f, 0.3f, 0.55f);
            b.At(new Vector3(-0.3f, 0.05f, 0.2f)).Cylinder(0.25f, 0.01f, 8);
            return b.Build("oil");
        });
        var model = Model(root.Transform, "Model", mesh, new Material("oil", Color.White) { Emissive = new Color(0.02f, 0.02f, 0.04f) });
        // At zero scale the puddle cannot be seen until its scale is raised; OilSpill is given
        // this transform below. The trigger is on the root and keeps its full size.
        model.Transform.LocalScale = Vector3.Zero;
        root.AddComponent<OilSpill>(o =>
        {
            o.model = model.Transform;
            o.sfx = SoundLibrary.Get(SoundNames.Splash);
        });
        return root;
    }

    // ---------------------------------------------------------------- the kart's timed effects

    /// <summary>Adds the shield, freeze, confusion and flower-trail children to a kart; each starts hidden.</summary>
    public static void AddKartEffects(SceneObject kart)
    {
        // The names of the four children come from CarEffects constants. Nothing here looks for
        // existing children, so call this once per kart; a second call would add another set.
        // Later karts reuse the cached meshes but get materials of their own.
        var shield = new SceneObject(Scripts.Core.CarEffects.ShieldChild, kart.Transform);
        var bubble = Cached("shield bubble", () => new MeshBuilder { Color = new Color(0.45f, 0.8f, 1f, 0.3f) }.IcoSphere(1.7f, 2, smooth: true).Build("shield bubble"));
        Model(shield.Transform, "Bubble", bubble, Glass("shield", new Color(1f, 1f, 1f, 0.8f)), new Vector3(0f, 0.3f, 0f));
        var ring = Cached("shield ring", () => new MeshBuilder { Color = new Color(0.6f, 0.95f, 1f, 0.7f) }.Torus(1.75f, 0.05f, 24, 4).Build("shield ring"));
        // The ring's tube spans 1.70 to 1.80, just outside the bubble's radius of 1.7. The tilted
        // axis need not have unit length, since Spin normalises it.
        Model(shield.Transform, "Ring", ring, Glass("shield ring", Color.White), new Vector3(0f, 0.3f, 0f)).AddComponent<Spin>(s => { s.DegreesPerSecond = 120f; s.Axis = new Vector3(0.3f, 1f, 0f); });
        shield.AddComponent<Shield>(e => e.sfx = SoundLibrary.Get(SoundNames.Shield));
        // Hidden last, after the children and the behaviour are in place, so the kart starts
        // without the effect showing. The other three end the same way.
        shield.SetActive(false);

        var freeze = new SceneObject(Scripts.Core.CarEffects.FreezeChild, kart.Transform);
        var ice = Cached("ice shell", () =>
        {
            var b = new MeshBuilder { Color = new Color(0.6f, 0.88f, 1f, 0.45f) };
            b.At(new Vector3(0f, 0.1f, 0f)).RoundedBox(new Vector3(1.7f, 1.4f, 2.5f), 0.25f);
            b.Color = new Color(0.9f, 0.97f, 1f, 0.8f);
            // One four-sided spike near each upper corner; the offsets of 0.7 and 0.9 stay within
            // the shell's half sizes of 0.85 and 1.25.
            foreach (var (x, z) in new[] { (-0.7f, 0.9f), (0.7f, 0.9f), (-0.7f, -0.9f), (0.7f, -0.9f) })
                b.At(new Vector3(x, 0.9f, z), new Vector3(0f, 45f, 15f)).Cone(0.15f, 0.5f, 4);
            return b.Build("ice shell");
        });
        Model(freeze.Transform, "Ice", ice, Glass("ice", new Color(1f, 1f, 1f, 0.9f)));
        freeze.AddComponent<Freeze>(e => e.sfx = SoundLibrary.Get(SoundNames.Freeze));
        freeze.SetActive(false);

        var confusion = new SceneObject(Scripts.Core.CarEffects.ConfusionChild, kart.Transform);
        // The halo is a separate object so that the marks circle above the kart while the
        // confusion child itself keeps its rotation.
        var halo = new SceneObject("Halo", confusion.Transform);
        halo.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        var mark = Cached("confusion mark", () =>
        {
            var b = new MeshBuilder { Color = new Color(0.85f, 0.45f, 1f) };
            b.At(new Vector3(0f, 0.18f, 0f)).Torus(0.12f, 0.04f, 10, 4);
            b.At(new Vector3(0f, -0.05f, 0f)).Box(new Vector3(0.06f, 0.14f, 0.06f));
            b.At(new Vector3(0f, -0.2f, 0f)).Box(new Vector3(0.07f, 0.07f, 0.07f));
            return b.Build("confusion mark");
        });
        var markMaterial = new Material("confusion", Color.White) { Unlit = true };
        for (int i = 0; i < 3; i++)
        {
            // Three marks 120 degrees apart on a radius of 0.55; mark 1 lands at about (-0.28, 0,
            // 0.48).
            float a = i * MathF.Tau / 3f;
            Model(halo.Transform, "Mark", mark, markMaterial, new Vector3(MathF.Cos(a) * 0.55f, 0f, MathF.Sin(a) * 0.55f));
        }
        halo.AddComponent<Spin>(s => s.DegreesPerSecond = 240f);
        confusion.AddComponent<Confusion>(e => e.sfx = SoundLibrary.Get(SoundNames.Hit));
        confusion.SetActive(false);

        var flowers = new SceneObject(Scripts.Core.CarEffects.DropFlowersChild, kart.Transform);
        flowers.Transform.LocalPosition = new Vector3(0f, 0.3f, -1.1f);
        // The emitter shares its object with DropFlowers, so activating or hiding this child
        // switches both. About 20 petals are alive at once (25 a second for 0.8 seconds), under
        // the cap of 32.
        flowers.AddComponent<ParticleEmitter>(p =>
        {
            p.Direction = new Vector3(0f, 0.6f, -1f);
            p.SpreadAngle = 50f;
            p.Rate = 25f;
            p.Lifetime = 0.8f;
            p.Speed = 2f;
            p.Gravity = new Vector3(0f, -3f, 0f);
            p.StartSize = 0.14f;
            p.EndSize = 0.08f;
            p.StartColor = new Color(1f, 0.55f, 0.8f);
            p.EndColor = new Color(1f, 0.95f, 0.5f, 0f);
            p.MaxParticles = 32;
            p.Shape = ParticleShape.Cube;
        });
        flowers.AddComponent<DropFlowers>(e => e.sfx = SoundLibrary.Get(SoundNames.PowerUp));
        flowers.SetActive(false);
    }
}

/// <summary>Turns its object about an axis at a steady rate.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 180f;
    /// <summary>
    /// Any length will do except zero: normalising a zero vector gives NaN, which would spoil the
    /// rotation for good.
    /// </summary>
    public Vector3 Axis = Vector3.UnitY;

    public override void Update()
    {
        var axis = Vector3.Normalize(Axis);
        // Concatenate applies the old rotation first and the new step second, so the axis is fixed
        // in the parent's space and does not tilt with the object. Scaling by the frame time keeps
        // the speed steady: 720 degrees a second over 1/60 second is a 12 degree step.
        Transform.LocalRotation = Quaternion.Concatenate(Transform.LocalRotation, Quaternion.CreateFromAxisAngle(axis, DegreesPerSecond * MathUtil.Deg2Rad * Time.DeltaTime));
    }
}

/// <summary>Plays a sound whenever its object is shown near the player's kart (an effect taken from the pool again).</summary>
public sealed class PlaySoundOnEnable : Behaviour
{
    public Kovir.Engine.Audio.AudioClip? clip;
    /// <summary>Heard only this close to the player's kart.</summary>
    public float hearingDistance = 40f;

    public override void OnEnable()
    {
        // Stays silent when there is no clip, no game controller, no player or a player who is no
        // longer alive.
        if (clip == null || Scripts.Core.GameController.Instance?.Player is not { } player || !player.IsAlive()) return;
        // Compares squares to avoid a root: 40 units becomes 1600, and exactly 40 is still heard.
        // The position is read at the moment of enabling, so place the object before showing it.
        if (Vector3.DistanceSquared(player.Transform.Position, Transform.Position) > hearingDistance * hearingDistance) return;
        Scripts.Core.AudioManager.Instance?.PlaySound(clip);
    }
}
