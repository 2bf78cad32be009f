/*
 * Renders a list of art scenes one after another so that a host can save each as a picture. Game
 * wraps the shots in a game definition whose only scene holds a camera and an ArtGalleryDirector.
 * On its updates the director destroys the previous shot's root, runs the next shot's Build on a
 * new GalleryStage, waits some frames and then offers the file name through TakeCapture; after the
 * last shot it quits the application. The shots share one camera and the global RenderSettings, so
 * each build method sets up the view and light it needs.
 */
using System.Numerics;
using System.Reflection;
using Kovir.Engine.Rendering;

namespace Project.Content.Art;

/// <summary>One picture of the art gallery: its file name and how its scene is built.</summary>
public sealed record GalleryShot(string FileName, Action<GalleryStage> Build);

/// <summary>What a gallery shot builds into: a root for its objects and the camera.</summary>
public sealed class GalleryStage
{
    internal GalleryStage(Transform root, Camera camera)
    {
        Root = root;
        Camera = camera;
    }

    public Transform Root { get; }
    public Camera Camera { get; }

    /// <summary>
    /// Moves the camera before turning it, since the direction to the target depends on where the
    /// camera stands.
    /// </summary>
    public void Look(Vector3 eye, Vector3 target, float fieldOfView = 34f)
    {
        Camera.FieldOfView = fieldOfView;
        Camera.Transform.Position = eye;
        Camera.Transform.LookAt(target);
    }

    /// <summary>Places a detached tree under the shot's root.</summary>
    public SceneObject Place(SceneObject detached, Vector3 position, float yawDegrees = 0f)
    {
        // Parented first, so that the position and rotation set next are relative to the shot's
        // root. Being under that root also means the object is destroyed with the shot.
        Runtime.Current.Place(detached, Root);
        detached.Transform.LocalPosition = position;
        detached.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);
        return detached;
    }
}

/// <summary>
/// A scene that shows every built model, environment and UI picture one shot at a time, for looking at the art.
/// The host saves the frame whenever <see cref="ArtGalleryDirector.TakeCapture"/> hands it a file name.
/// </summary>
public static class ArtGallery
{
    public const string SceneName = "ArtGallery";

    /// <summary>
    /// Null means the full list; an empty list quits on the director's first update.
    /// </summary>
    public static IGameDefinition Game(IReadOnlyList<GalleryShot>? shots = null) => new GalleryGame(shots ?? Shots());

    private sealed class GalleryGame : IGameDefinition
    {
        private readonly IReadOnlyList<GalleryShot> _shots;
        public GalleryGame(IReadOnlyList<GalleryShot> shots) => _shots = shots;
        public IEnumerable<Assembly> Assemblies => Array.Empty<Assembly>();
        public string FirstScene => SceneName;
        public void Install(Runtime runtime) => runtime.RegisterScene(SceneName, _ =>
        {
            // The tag is what lets the director find this camera again through Camera.Main.
            var cam = new SceneObject("Gallery Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>(c => { c.NearClip = 0.1f; c.FarClip = 600f; });
            new SceneObject("Gallery").AddComponent<ArtGalleryDirector>(d => d.Shots = _shots);
        });
    }

    /// <summary>Every picture: karts, characters in both poses, environments, the menu stage and the UI sheets.</summary>
    public static List<GalleryShot> Shots()
    {
        // The list order is the order of capture. The build actions run much later, when the
        // director reaches them, so they must not rely on anything that changes while the list is
        // filled.
        var shots = new List<GalleryShot> { new("karts_lineup.png", KartLineup) };
        foreach (var id in KartArt.Ids) shots.Add(new($"kart_{id}.png", s => KartShot(s, id)));
        shots.Add(new("characters_lineup.png", CharacterLineup));
        var karts = KartArt.Ids.ToArray();
        int k = 0;
        foreach (var id in CharacterArt.Ids)
        {
            // Karts are dealt out in turn and start again when they run out: with three karts, the
            // fourth character gets the first one. The result is held in a local of this iteration
            // because the lambda runs later, when k has moved on.
            string kart = karts[k++ % karts.Length];
            shots.Add(new($"character_{id}_seated.png", s => SeatedShot(s, id, kart)));
            shots.Add(new($"character_{id}_standing.png", s => StandingShot(s, id)));
        }
        shots.Add(new("driver_poses.png", DriverPoses));
        foreach (var env in Enum.GetValues<Project.Scripts.EnvironmentType>())
            shots.Add(new($"env_{(int)env}_{env.ToString().ToLowerInvariant()}.png", s => EnvironmentShot(s, env)));
        foreach (var env in Enum.GetValues<Project.Scripts.EnvironmentType>())
            shots.Add(new($"props_{(int)env}_{env.ToString().ToLowerInvariant()}.png", s => PropsShot(s, env)));
        shots.Add(new("menu_stage.png", MenuStageShot));
        shots.Add(new("ui_icons.png", IconSheet));
        shots.Add(new("ui_portraits.png", PortraitSheet));
        return shots;
    }

    /// <summary>Every prop kind of an environment side by side on its ground, in its light.</summary>
    private static void PropsShot(GalleryStage s, Project.Scripts.EnvironmentType env)
    {
        // The render settings are global and still hold the previous shot's values, so they are
        // reset before this palette is applied.
        RenderSettings.Reset();
        var p = EnvironmentArt.Palette(env);
        EnvironmentArt.Apply(p);
        EnvironmentArt.AddSun(s.Root, p);
        KartArt.AddRenderer(s.Root, "Ground", EnvironmentArt.GroundMesh(p, 240f, 24, 5), ArtMaterials.Standard);
        var kinds = SceneryArt.Props(env);
        // Each prop takes its diameter plus a gap of 0.8, and x starts at the left edge of the
        // row. Radii of 1 and 0.5 give a width of 4.6 and a start of -2.3, which puts the props at
        // -1.3 and 1.
        float width = kinds.Sum(k => k.Radius * 2f + 0.8f), x = -width / 2f;
        foreach (var k in kinds)
        {
            var so = SceneryArt.Instantiate(k, s.Root, 1000f);
            so.Transform.LocalPosition = new Vector3(x + k.Radius, 0, 0);
            so.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f);
            // Moves past this prop and its gap to the left edge of the next one.
            x += k.Radius * 2f + 0.8f;
        }
        s.Camera.FarClip = 900f;
        // Height and distance grow with the row, so a longer row of props still fits the view.
        s.Look(new Vector3(0, width * 0.22f, width * 0.62f), new Vector3(0, 1.2f, 0), 50f);
    }

    private static void MenuStageShot(GalleryStage s)
    {
        MenuStageArt.ApplyLighting(s.Root);
        var stage = s.Place(MenuStageArt.Build(), Vector3.Zero);
        // The stage is found by the names of its marker transforms, so these must exist in what
        // MenuStageArt builds.
        var spot = stage.Transform.Find(MenuStageArt.KartSpot)!;
        var kart = KartArt.Build("Kart1_V1");
        Runtime.Current.Place(kart, spot);
        kart.Transform.LocalScale = new Vector3(1.4f);
        // The driver is parented to the seat, so it follows the kart's place and its scale of 1.4.
        Runtime.Current.Place(CharacterArt.Build("Kovir", seated: true), kart.Transform.Find(KartArt.SeatName)!);
        string[] rivals = { "Kart3_V1", "Kart2_V2" }, riders = { "Pelta", "Zoltrek" };
        // The index ties the arrays together: Kart3_V1 gets Hobra at the wheel and Pelta standing
        // by, Kart2_V2 gets Sappa and Zoltrek. Both spot lists need at least two names.
        for (int i = 0; i < 2; i++)
        {
            var rk = KartArt.Build(rivals[i]);
            Runtime.Current.Place(rk, stage.Transform.Find(MenuStageArt.RivalKartSpots[i])!);
            Runtime.Current.Place(CharacterArt.Build(i == 0 ? "Hobra" : "Sappa", seated: true), rk.Transform.Find(KartArt.SeatName)!);
            Runtime.Current.Place(CharacterArt.Build(riders[i], seated: false), stage.Transform.Find(MenuStageArt.RivalCharacterSpots[i])!);
        }
        var view = stage.Transform.Find(MenuStageArt.MenuView)!;
        s.Camera.FieldOfView = 40f;
        // Takes the pose of the stage's own view marker instead of aiming with Look.
        s.Camera.Transform.Position = view.Position;
        s.Camera.Transform.Rotation = view.Rotation;
    }

    /// <summary>
    /// Lays the named sprites out in a grid, row by row, each with its name beneath; cell is the
    /// column width and image the side of the picture.
    /// </summary>
    private static void Sheet(GalleryStage s, string title, IReadOnlyList<string> names, int columns, float cell, float image)
    {
        RenderSettings.Reset();
        // The director sets the clear mode back to the sky before each shot, so this change ends
        // with the sheet.
        s.Camera.ClearMode = CameraClearMode.SolidColor;
        s.Camera.BackgroundColor = ArtShapes.Hex("#2E3550");
        var canvas = new SceneObject("Sheet", s.Root);
        canvas.AddComponent<Kovir.Engine.UI.Canvas>(c => c.SortOrder = 10);
        canvas.AddComponent<Kovir.Engine.UI.RectTransform>();
        // The positions below are worked out for this 1280 by 720 reference; a change here must be
        // matched in the computation of left.
        canvas.AddComponent<Kovir.Engine.UI.CanvasScaler>(c => { c.ReferenceResolution = new Vector2(1280, 720); c.MatchWidthOrHeight = 0.5f; });
        var head = new SceneObject("Title", canvas.Transform).AddComponent<Kovir.Engine.UI.RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(1200, 40));
        head.SceneObject.AddComponent<Kovir.Engine.UI.Text>(t => { t.Value = title; t.FontSize = 26; t.Bold = true; t.Color = ArtShapes.Hex("#FFE79A"); });
        int rows = (names.Count + columns - 1) / columns;
        // Centres the columns: nine of 138 take 1242 and leave 19 on each side.
        float left = (1280 - columns * cell) / 2f, top = 52f;
        for (int i = 0; i < names.Count; i++)
        {
            // With nine columns, index 10 is row 1, column 1.
            int r = i / columns, c = i % columns;
            // Anchored to the top left, so y is negative going down. For index 10 of the icon
            // sheet, x is 19 + 138 + 17 = 174 and y is -(52 + 142) = -194.
            var box = new SceneObject(names[i], canvas.Transform).AddComponent<Kovir.Engine.UI.RectTransform>()
                .Place(new Vector2(0, 1), new Vector2(left + c * cell + (cell - image) / 2f, -(top + r * (cell + 4))), new Vector2(image, image));
            box.SceneObject.AddComponent<Kovir.Engine.UI.Image>(img => img.Sprite = new Kovir.Engine.UI.Sprite(names[i]));
            // Starts 1 below the picture and is 18 high, so cell + 4 must stay larger than image +
            // 19 or the labels run into the next row.
            var label = new SceneObject("Label", canvas.Transform).AddComponent<Kovir.Engine.UI.RectTransform>()
                .Place(new Vector2(0, 1), new Vector2(left + c * cell, -(top + r * (cell + 4) + image + 1)), new Vector2(cell, 18));
            label.SceneObject.AddComponent<Kovir.Engine.UI.Text>(t => { t.Value = names[i]; t.FontSize = 11; t.Color = ArtShapes.Hex("#DDE3F5"); });
        }
        _ = rows;
    }

    /// <summary>
    /// The filter is the exact opposite of the one in PortraitSheet, so every sprite name lands on
    /// one of the two sheets.
    /// </summary>
    private static void IconSheet(GalleryStage s) =>
        Sheet(s, "Icons: karts, power-ups, modes and pickups", UiArt.SpriteNames.Where(n => !n.StartsWith(UiArt.PortraitPrefix, StringComparison.Ordinal)).ToList(), 9, 138f, 104f);

    private static void PortraitSheet(GalleryStage s) =>
        Sheet(s, "Portraits", UiArt.SpriteNames.Where(n => n.StartsWith(UiArt.PortraitPrefix, StringComparison.Ordinal)).ToList(), 7, 178f, 150f);

    private static void EnvironmentShot(GalleryStage s, Project.Scripts.EnvironmentType env)
    {
        RenderSettings.Reset();
        EnvironmentArt.BuildPreview(s.Root, env, 1234 + (int)env);
        // The code below reads points 16 to 18, so the road must have at least 19.
        var road = EnvironmentArt.PreviewRoad(55f);
        // a kart with its driver on the road, for scale
        var at = road[17];
        // The line from the point before to the point after gives the road's direction at the
        // kart.
        var dir = Vector3.Normalize(road[18] - road[16]);
        // The remainder keeps the index inside the list when there are more environments than
        // karts; the driver is picked the same way, in steps of two.
        var kart = s.Place(KartArt.Build(KartArt.Ids.ElementAt((int)env % KartArt.Ids.Count)), at + new Vector3(0, 0.06f, 0));
        // Replaces the yaw that Place has just set, so the kart faces along the road.
        kart.Transform.LocalRotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        Runtime.Current.Place(CharacterArt.Build(CharacterArt.Ids.ElementAt((int)env * 2 % CharacterArt.Ids.Count), seated: true), kart.Transform.Find(KartArt.SeatName)!);
        // 7.5 behind the kart along the road and 3.2 up; the 1.5 sideways is along the world's x
        // axis, whatever way the road runs.
        var eye = at - dir * 7.5f + new Vector3(1.5f, 3.2f, 0);
        s.Camera.FarClip = 900f;
        s.Look(eye, at + dir * 14f + new Vector3(0, 1.2f, 0), 55f);
    }

    /// <summary>A soft studio: a pale sky, a round floor and a warm sun from the front left.</summary>
    public static void Studio(GalleryStage s, float floorRadius = 3f)
    {
        // Clears what an environment shot may have left behind, such as fog, before the studio's
        // own colours are set.
        RenderSettings.Reset();
        RenderSettings.SkyTopColor = ArtShapes.Hex("#8EC5F0");
        RenderSettings.SkyHorizonColor = ArtShapes.Hex("#F3EEDF");
        RenderSettings.SkyGroundColor = ArtShapes.Hex("#E6E0D0");
        RenderSettings.AmbientColor = new Color(0.6f, 0.62f, 0.68f);
        RenderSettings.Fog = false;
        var sun = new SceneObject("Sun", s.Root);
        sun.Transform.LocalEulerAngles = new Vector3(50f, 150f, 0f);
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.96f, 0.9f); l.Intensity = 0.62f; });
        var floor = new MeshBuilder();
        // The centre lies half the thickness of 0.06 below zero, so the top of the floor is at y =
        // 0, where the models are placed.
        floor.Paint(ArtShapes.Hex("#D9D4C7")).Place(new Vector3(0, -0.03f, 0)).Cylinder(floorRadius, 0.06f, 40, smooth: false);
        // Raised by 0.001 so that the ring does not flicker against the floor's surface.
        floor.Paint(ArtShapes.Hex("#CBC5B6")).Place(new Vector3(0, 0.001f, 0)).Ring(floorRadius * 0.92f, floorRadius * 0.97f, 40);
        KartArt.AddRenderer(s.Root, "Floor", floor.Build("gallery floor"), ArtMaterials.Standard);
    }

    private static void KartLineup(GalleryStage s)
    {
        Studio(s, 6f);
        int i = 0;
        foreach (var id in KartArt.Ids)
        {
            // Four to a row, at x = -3.15, -1.05, 1.05 and 3.15, with the first row nearer the
            // camera. There are only two depths, so the layout holds eight karts.
            int row = i / 4, col = i % 4;
            s.Place(KartArt.Build(id), new Vector3((col - 1.5f) * 2.1f, 0, row == 0 ? 1.3f : -1.3f), -15f);
            i++;
        }
        s.Look(new Vector3(5.5f, 6.2f, 9.5f), new Vector3(0, 0.2f, 0), 38f);
    }

    private static void CharacterLineup(GalleryStage s)
    {
        Studio(s, 6f);
        var ids = CharacterArt.Ids.ToArray();
        for (int i = 0; i < ids.Length; i++)
        {
            // The first seven stand in the back row and the rest in front, each row centred by its
            // own count. With twelve characters the front row has five, from x = -1.6 to 1.6.
            int row = i < 7 ? 0 : 1, col = row == 0 ? i : i - 7, count = row == 0 ? 7 : ids.Length - 7;
            s.Place(CharacterArt.Build(ids[i], seated: false), new Vector3((col - (count - 1) / 2f) * 0.8f, 0, row == 0 ? -1.1f : 0.6f));
        }
        s.Look(new Vector3(0, 3.6f, 6.6f), new Vector3(0, 0.35f, -0.3f), 33f);
    }

    private static void SeatedShot(GalleryStage s, string id, string kartId)
    {
        Studio(s);
        var kart = s.Place(KartArt.Build(kartId), Vector3.Zero, -28f);
        var seat = kart.Transform.Find(KartArt.SeatName)!;
        Runtime.Current.Place(CharacterArt.Build(id, seated: true), seat);
        s.Look(new Vector3(1.35f, 1.6f, 2.9f), new Vector3(0, 0.5f, 0), 32f);
    }

    /// <summary>Four drivers from behind: at rest, leaning into a right turn, cheering after a win and slumped after a loss.</summary>
    private static void DriverPoses(GalleryStage s)
    {
        Studio(s, 5f);
        var poses = new[]
        {
            DriverPose.Evaluate(0f, null, 0f, 0f),
            DriverPose.Evaluate(1f, null, 0f, 0f),
            DriverPose.Evaluate(0f, Project.Scripts.Core.Character.WinTrigger, 1f, 1.1f),
            DriverPose.Evaluate(0f, Project.Scripts.Core.Character.LooseTrigger, 1f, 1f),
        };
        // Matched to the poses by index, so both arrays must keep the same length.
        var ids = new[] { "Kovir", "Pelta", "Fenno", "Trellox" };
        for (int i = 0; i < poses.Length; i++)
        {
            var kart = s.Place(KartArt.Build(KartArt.Ids.First()), new Vector3((i - 1.5f) * 1.7f, 0, 0));
            var driver = CharacterArt.Build(ids[i], seated: true);
            Runtime.Current.Place(driver, kart.Transform.Find(KartArt.SeatName)!);
            // The pose is applied to the finished character after it has been seated.
            DriverPose.Show(driver.Transform, poses[i]);
        }
        // The camera stands on the negative z side, which shows the drivers from behind.
        s.Look(new Vector3(0.4f, 2.6f, -5.2f), new Vector3(0, 0.6f, 0), 40f);
    }

    private static void StandingShot(GalleryStage s, string id)
    {
        Studio(s);
        s.Place(CharacterArt.Build(id, seated: false), Vector3.Zero, 12f);
        s.Look(new Vector3(0.9f, 1.05f, 2.3f), new Vector3(0, 0.55f, 0), 30f);
    }

    private static void KartShot(GalleryStage s, string id)
    {
        Studio(s);
        s.Place(KartArt.Build(id), Vector3.Zero, -12f);
        s.Look(new Vector3(2.1f, 1.7f, 3.2f), new Vector3(0, 0.35f, 0), 30f);
    }
}

/// <summary>Builds the gallery's shots in turn, a few frames each, and says when a frame is ready to save.</summary>
public sealed class ArtGalleryDirector : Behaviour
{
    public IReadOnlyList<GalleryShot> Shots = Array.Empty<GalleryShot>();
    /// <summary>Frames drawn before a shot is saved (meshes upload on their first frame).</summary>
    public int SettleFrames = 3;

    /// <summary>
    /// An index of -1 means that no shot has been built yet; _frames counts the updates since the
    /// current one was built.
    /// </summary>
    private int _index = -1, _frames;
    private SceneObject? _root;
    /// <summary>
    /// Set by Update and emptied by TakeCapture; null means there is nothing to save.
    /// </summary>
    private string? _pending;

    private static readonly RuntimeLocal<ArtGalleryDirector?> CurrentSlot = new();
    public static ArtGalleryDirector? Current { get => CurrentSlot.Value; private set => CurrentSlot.Value = value; }


    public int Captured { get; private set; }
    /// <summary>
    /// False at the initial -1 even for an empty list, so the first update still reaches Next,
    /// which quits.
    /// </summary>
    public bool Done => _index >= Shots.Count;

    public override void Awake() => Current = this;

    public override void OnDestroy()
    {
        // Clears the slot only if it still holds this director, so a newer one that has taken over
        // stays current.
        if (Current == this) Current = null;
    }

    /// <summary>The file name of the shot drawn this frame when it is ready to save, once; otherwise null.</summary>
    public string? TakeCapture()
    {
        // Reading also clears the name, so the host has to call this once a frame, before the shot
        // changes, and save that same frame.
        var p = _pending;
        _pending = null;
        if (p != null) Captured++;
        return p;
    }

    public override void Update()
    {
        if (Done) return;
        // With a SettleFrames of 3, a shot is built in one update, its name is offered three
        // updates later and the one after that builds the next. SettleFrames must be at least 1:
        // at 0 the first count already exceeds it and no name is ever offered.
        if (_index < 0 || ++_frames > SettleFrames) Next();
        else if (_frames == SettleFrames) _pending = Shots[_index].FileName;
    }

    private void Next()
    {
        // Destroyed at once, so the old shot is gone before the new one is built in the same
        // update.
        if (_root != null) DestroyImmediate(_root);
        _index++;
        _frames = 0;
        // The index stays at the end from here on, so later updates return early and quit is
        // requested only once.
        if (Done)
        {
            Application.Quit();
            return;
        }
        var shot = Shots[_index];
        _root = new SceneObject("Shot " + shot.FileName);
        // A camera created here is not placed under the shot's root, so it outlives the shot and
        // is found again next time.
        var camera = Camera.Main ?? new SceneObject("Gallery Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Only the clear mode is restored between shots; position, field of view and clip
        // distances carry over from the previous one.
        camera.ClearMode = CameraClearMode.Sky;
        // A failing build is logged and the gallery goes on; whatever was built up to then is
        // still drawn and offered under the shot's file name.
        try { shot.Build(new GalleryStage(_root.Transform, camera)); }
        catch (Exception ex)
        {
            EngineLog.Error($"Gallery shot {shot.FileName} failed to build.");
            EngineLog.Exception(ex);
        }
    }
}
