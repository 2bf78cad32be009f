using System.Collections;
using System.Numerics;
using Kovir.Engine.UI;
using Project.Scripts.Core;

namespace Project.Scripts.UI;

/// <summary>
/// The 3D stage behind the main menu and the garage: the player's kart (scaled up) with the current character
/// seated in it, two rival karts that idle and drive off, two rival characters, and the camera on its track
/// between the menu view and the garage view. Kart and character instances are hidden and reused, never destroyed.
/// </summary>
public class StageScreen : Behaviour
{
    /// <summary>How long the karts drive off before the level loads.</summary>
    public const float StartSeconds = 2f;
    public const float ShowcaseScale = 2.7f;

    // the animator triggers of the stage, made into ids once
    public static readonly int StartTrigger = StageAnimator.StringToHash("Start");
    public static readonly int BlinkTrigger = StageAnimator.StringToHash("Blink");
    public static readonly int GoTrigger = StageAnimator.StringToHash("Go");

    public StageAnimator? kart1anim, kart2anim;
    public Transform? OtherCharacter1, OtherCharacter2;
    public Transform? OtherKart1, OtherKart2;
    public SceneObject? OtherChara1, OtherChara2;
    public SceneObject? currentCharacter;
    /// <summary>The seat of the shown kart (its <see cref="ShowcaseKart"/>).</summary>
    public Transform? placeholderkart;
    public SceneObject? Spawnkart;
    public CamTracker? camTracker;
    /// <summary>Where a newly made showcase kart stands.</summary>
    public Transform? kartSpot;
    /// <summary>The slow turn of the kart spot on the menu; off in the garage.</summary>
    public InfiniteRotation? spotRotation;

    public bool isCharacterSelectable;

    public readonly Dictionary<string, SceneObject> showCaseCharacters = new(StringComparer.Ordinal);
    public readonly Dictionary<string, SceneObject> showCaseKarts = new(StringComparer.Ordinal);

    /// <summary>The shown kart's arrival animation is queued or running.</summary>
    public bool IsArrivalPending => Spawnkart.IsAlive() && Spawnkart!.ActiveInHierarchy
        && Spawnkart.GetComponent<StageAnimator>() is { } a && a.IsArrivalPending;

    public override void OnEnable()
    {
        StartRival(kart1anim);
        StartRival(kart2anim);
        PlaceKart(true);
        PlaceShowcaseCharacter();
    }

    public override void OnDisable()
    {
        foreach (var a in new[] { kart1anim, kart2anim })
        {
            if (a == null) continue;
            a.Enabled = false;
            a.ResetTrigger(StartTrigger);
        }
        Hide(currentCharacter);
        Hide(OtherChara1);
        Hide(OtherChara2);
        Hide(Spawnkart);
    }

    private static void StartRival(StageAnimator? a)
    {
        if (a == null) return;
        a.Enabled = true;
        a.SetTrigger(StartTrigger);
    }

    private static void Hide(SceneObject? o)
    {
        if (o.IsAlive()) o!.SetActive(false);
    }

    // ---------------------------------------------------------------- menu and garage views

    public void OnMainMenu()
    {
        isCharacterSelectable = false;
        if (camTracker != null)
        {
            camTracker.MoveToMainMenu();
            camTracker.ApplyTargetPosition();
        }
        if (spotRotation != null) spotRotation.Rotate = true;
        foreach (var (kart, anim) in new[] { (OtherKart1, kart1anim), (OtherKart2, kart2anim) })
        {
            kart?.SceneObject.SetActive(true);
            StartRival(anim);
        }
    }

    public void OnCharacterSelect()
    {
        if (camTracker != null)
        {
            camTracker.MoveToCharacterSelection();
            camTracker.ApplyTargetPosition();
        }
        if (spotRotation != null) spotRotation.Rotate = false;
        OtherKart1?.SceneObject.SetActive(false);
        OtherKart2?.SceneObject.SetActive(false);
    }

    // ---------------------------------------------------------------- the shown kart

    /// <summary>Shows <see cref="PlayerData.CurrentKart"/>, playing its arrival when asked.</summary>
    public void PlaceKart(bool startAnimation)
    {
        string name = PlayerData.CurrentKart;
        Hide(Spawnkart);
        if (!showCaseKarts.TryGetValue(name, out var kart) || !kart.IsAlive())
        {
            var template = AssetManager.Instance?.GetShowCaseKart(name);
            if (template == null)
            {
                EngineLog.Warning($"The menu stage has no showcase kart \"{name}\".");
                Spawnkart = null;
                return;
            }
            kart = Instantiate(template, kartSpot);
            showCaseKarts[name] = kart;
        }
        kart.SetActive(true);
        Spawnkart = kart;
        if (kart.GetComponent<PrepareCharacterSelect>() == null) kart.AddComponent<PrepareCharacterSelect>();
        Seat(kart, showFirstChild: true, startAnimation);
    }

    /// <summary>Shows the kart of that name in the shown kart's pose and returns its transform.</summary>
    public Transform? PlaceSelectedKart(string kartName, bool startAnimation)
    {
        var shown = Spawnkart.IsAlive() ? Spawnkart : null;
        var position = shown?.Transform.Position ?? kartSpot?.Position ?? Vector3.Zero;
        var rotation = shown?.Transform.Rotation ?? kartSpot?.Rotation ?? Quaternion.Identity;
        if (shown == null || !shown.Name.Contains(kartName, StringComparison.Ordinal))
        {
            Hide(shown);
            if (!showCaseKarts.TryGetValue(kartName, out var kart) || !kart.IsAlive())
            {
                var template = AssetManager.Instance?.GetShowCaseKart(kartName);
                if (template == null)
                {
                    EngineLog.Warning($"The menu stage has no showcase kart \"{kartName}\".");
                    return shown?.Transform;
                }
                kart = Instantiate(template, kartSpot);
                kart.Transform.SetPositionAndRotation(position, rotation);
                showCaseKarts[kartName] = kart;
            }
            kart.SetActive(true);
            Spawnkart = kart;
            if (kart.GetComponent<PrepareCharacterSelect>() == null) kart.AddComponent<PrepareCharacterSelect>();
        }
        Seat(Spawnkart!, showFirstChild: false, startAnimation);
        if (currentCharacter.IsAlive() && placeholderkart != null)
        {
            currentCharacter!.SetActive(true);
            if (currentCharacter.GetComponent<StageAnimator>() is { } a) a.Enabled = true;
            SeatCharacter(currentCharacter);
        }
        return Spawnkart!.Transform;
    }

    private void Seat(SceneObject kart, bool showFirstChild, bool startAnimation)
    {
        placeholderkart = kart.GetComponentInChildren<ShowcaseKart>(true)?.Transform ?? kart.Transform;
        if (placeholderkart.ChildCount > 0) placeholderkart.GetChild(0).SceneObject.SetActive(showFirstChild);
        if (kart.GetComponent<StageAnimator>() is { } anim)
        {
            anim.Enabled = startAnimation;
            anim.SetTrigger(StartTrigger);
        }
        kart.Transform.LocalScale = new Vector3(ShowcaseScale);
    }

    /// <summary>Hides the shown kart; it stays in the cache.</summary>
    public void DestroySpwanKart() => Hide(Spawnkart);

    // ---------------------------------------------------------------- characters

    /// <summary>Seats the current character and places two rivals that differ from it and from each other.</summary>
    public void PlaceShowcaseCharacter()
    {
        Hide(currentCharacter);
        var assets = AssetManager.Instance;
        if (assets == null) return;
        var template = assets.GetShowcaseCharacter(PlayerData.CurrentCharacter);
        if (template != null && placeholderkart != null)
        {
            var character = Cached(template, placeholderkart);
            character.SetActive(true);
            if (character.GetComponent<StageAnimator>() is { } a)
            {
                a.Enabled = true;
                a.SetTrigger(BlinkTrigger);
            }
            currentCharacter = character;
            SeatCharacter(character);
        }
        else if (template == null) EngineLog.Warning($"The menu stage has no showcase character \"{PlayerData.CurrentCharacter}\".");

        Hide(OtherChara1);
        OtherChara1 = PlaceRival(assets, OtherCharacter1, PlayerData.CurrentCharacter);
        Hide(OtherChara2);
        OtherChara2 = PlaceRival(assets, OtherCharacter2, PlayerData.CurrentCharacter, OtherChara1?.Name);
    }

    /// <summary>A random rival at the anchor, or none when every character is taken (or there is no anchor).</summary>
    private SceneObject? PlaceRival(AssetManager assets, Transform? anchor, params string?[] except)
    {
        if (anchor == null) return null;
        var template = assets.GetRandomCharacter(except.Where(e => e != null).ToArray()!);
        if (template == null) return null;
        var rival = Cached(template, anchor);
        rival.Transform.SetParent(anchor, false);
        rival.Transform.LocalPosition = Vector3.Zero;
        rival.Transform.LocalRotation = Quaternion.Identity;
        rival.Transform.LocalScale = Vector3.One;
        ShowPose(rival, seated: false);
        rival.SetActive(true);
        if (rival.GetComponent<StageAnimator>() is { } a)
        {
            a.Enabled = true;
            a.SetTrigger(BlinkTrigger);
        }
        return rival;
    }

    /// <summary>Swaps the seated character for the one of that name.</summary>
    public void PlaceSelectedCharacter(string name, bool animationEnabled)
    {
        if (!currentCharacter.IsAlive() || !currentCharacter!.Name.Contains(name, StringComparison.Ordinal))
        {
            Hide(currentCharacter);
            if (!showCaseCharacters.TryGetValue(name, out var character) || !character.IsAlive())
            {
                var template = AssetManager.Instance?.GetShowcaseCharacter(name);
                if (template == null)
                {
                    EngineLog.Warning($"The menu stage has no showcase character \"{name}\".");
                    return;
                }
                character = Instantiate(template, placeholderkart);
                showCaseCharacters[name] = character;
            }
            currentCharacter = character;
        }
        currentCharacter.SetActive(true);
        if (currentCharacter.GetComponent<StageAnimator>() is { } a) a.Enabled = animationEnabled;
        SeatCharacter(currentCharacter);
    }

    private SceneObject Cached(ObjectTemplate template, Transform at)
    {
        if (showCaseCharacters.TryGetValue(template.Name, out var o) && o.IsAlive()) return o;
        o = Instantiate(template, at);
        showCaseCharacters[template.Name] = o;
        return o;
    }

    private void SeatCharacter(SceneObject character)
    {
        if (placeholderkart == null) return;
        character.Transform.SetParent(placeholderkart, false);
        character.Transform.LocalPosition = Vector3.Zero;
        character.Transform.LocalRotation = Quaternion.Identity;
        character.Transform.LocalScale = Vector3.One;
        ShowPose(character, seated: true);
    }

    /// <summary>A showcase character carries a standing and a seated figure; one of them shows.</summary>
    private static void ShowPose(SceneObject character, bool seated)
    {
        var figures = character.Transform.Find(ShowcaseFigure.Motion) ?? character.Transform;
        figures.Find(ShowcaseFigure.Standing)?.SceneObject.SetActive(!seated);
        figures.Find(ShowcaseFigure.Seated)?.SceneObject.SetActive(seated);
    }

    // ---------------------------------------------------------------- the start of a race

    /// <summary>The karts drive off; the level loads <see cref="StartSeconds"/> later (at once with no kart shown).</summary>
    public IEnumerator StartGame()
    {
        if (kart1anim != null && kart2anim != null)
        {
            kart1anim.SetTrigger(GoTrigger);
            kart2anim.SetTrigger(GoTrigger);
        }
        if (Spawnkart.IsAlive() && Spawnkart!.ActiveInHierarchy)
        {
            if (spotRotation != null) spotRotation.Rotate = false;
            if (Spawnkart.GetComponent<StageAnimator>() is { } a)
            {
                a.Enabled = true;
                a.SetTrigger(GoTrigger);
            }
            yield return new WaitForSeconds(StartSeconds);
        }
    }
}

/// <summary>Names of the two figures of a showcase character.</summary>
public static class ShowcaseFigure
{
    public const string Motion = "Motion";
    public const string Standing = "Standing";
    public const string Seated = "Seated";
}

/// <summary>Marks the seat inside a showcase kart.</summary>
public class ShowcaseKart : Behaviour { }

/// <summary>On every shown kart: the end of its arrival makes the garage selectable.</summary>
public class PrepareCharacterSelect : Behaviour
{
    public override void Awake()
    {
        if (GetComponent<StageAnimator>() is { } a) a.ArrivalEnded += MakeCharacterSelectable;
    }

    public override void OnDestroy()
    {
        if (GetComponent<StageAnimator>() is { } a) a.ArrivalEnded -= MakeCharacterSelectable;
    }

    public void MakeCharacterSelectable()
    {
        if (MainMenu.Instance?.StageScreen is { } stage) stage.isCharacterSelectable = true;
    }
}

/// <summary>A smooth track for the camera: a quadratic curve through a start, a bend and an end point.</summary>
public sealed class SplineTrack
{
    private readonly Vector3 _a, _b, _c;

    public SplineTrack(Vector3 start, Vector3 bend, Vector3 end)
    {
        _a = start;
        _b = bend;
        _c = end;
        var last = start;
        for (int i = 1; i <= 32; i++)
        {
            var p = Evaluate(i / 32f);
            Length += Vector3.Distance(last, p);
            last = p;
        }
    }

    public float Length { get; }

    public Vector3 Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float u = 1f - t;
        return u * u * _a + 2f * u * t * _b + t * t * _c;
    }
}

/// <summary>Moves the main camera along its track: towards the garage end (+1) or back to the menu end (-1).</summary>
public class CamTracker : Behaviour
{
    public SplineTrack? spline_Track;
    public Vector3 splineStart, splineEnd;
    public float speed = 1f;
    /// <summary>0 at the menu end, 1 at the garage end.</summary>
    public float distancePercentage;
    public float splineLength;
    public int directionToGo = -1;
    public Transform? homeCamTarget;

    public override void Start()
    {
        if (spline_Track == null) return;
        splineLength = spline_Track.Length;
        splineStart = spline_Track.Evaluate(0f);
        splineEnd = spline_Track.Evaluate(1f);
        EngineLog.Info(Vector(splineStart));
        EngineLog.Info("////");
        EngineLog.Info(Vector(splineEnd));
    }

    private static string Vector(Vector3 v) => FormattableString.Invariant($"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");

    public override void Update()
    {
        if (spline_Track == null || splineLength <= 0f) return;
        if (distancePercentage <= 0f && directionToGo < 0) return;
        if (distancePercentage >= 1f && directionToGo > 0) return;
        distancePercentage += speed * directionToGo * Time.DeltaTime / splineLength;
        if (Camera() is { } cam) cam.Transform.Position = spline_Track.Evaluate(distancePercentage);
    }

    public void MoveToMainMenu() => directionToGo = -1;

    public void MoveToCharacterSelection() => directionToGo = 1;

    /// <summary>The camera takes the home view's rotation and stands where the track is now.</summary>
    public void ApplyTargetPosition()
    {
        if (homeCamTarget == null || Camera() is not { } cam) return;
        CameraManager.Instance?.DisablePlayerCam();
        // from the track's current point, so that re-entering the garage at its end does not jump back to the menu view
        cam.Transform.LocalPosition = spline_Track != null ? spline_Track.Evaluate(distancePercentage) : homeCamTarget.LocalPosition;
        cam.Transform.Rotation = homeCamTarget.Rotation;
    }

    private static Kovir.Engine.Rendering.Camera? Camera() => CameraManager.Instance?.MainCamera ?? Kovir.Engine.Rendering.Camera.Main;
}

/// <summary>Drag to turn the whole stage; it spins slowly while not dragged.</summary>
public class CarRotator : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Transform? kartObject;
    public Vector2 initialpos;
    public float rotateSpeed = 10f;
    public float lastY;
    public float LerpSpeed = 10f;
    public bool Rotate;
    public float m_RotationSpeed = 1f;

    public override void OnEnable()
    {
        if (MainMenu.Instance?.StageScreen is { } stage) kartObject = stage.Transform;
    }

    public override void Update()
    {
        if (Rotate && kartObject != null) Turn(kartObject, m_RotationSpeed * Time.DeltaTime);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        initialpos = eventData.Position;
        Rotate = false;
        if (kartObject != null) lastY = Yaw(kartObject);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (kartObject == null) return;
        float target = lastY - rotateSpeed * (eventData.Position.X - initialpos.X) / Math.Max(1, Screen.Width);
        kartObject.Rotation = Quaternion.Slerp(Transform.Rotation, YawRotation(target), Math.Clamp(Time.DeltaTime * LerpSpeed, 0f, 1f));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        Rotate = true;
        if (kartObject != null) lastY = Yaw(kartObject);
    }

    internal static void Turn(Transform t, float degrees) =>
        t.LocalRotation = t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    internal static float Yaw(Transform t) => t.EulerAngles.Y;

    internal static Quaternion YawRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);
}

/// <summary>Turns a transform about its own up axis while <see cref="Rotate"/> holds.</summary>
public class InfiniteRotation : Behaviour
{
    public float m_RotationSpeed = 1f;
    public Transform? m_Transform;
    public bool Rotate;

    public override void Update()
    {
        if (Rotate && m_Transform != null) CarRotator.Turn(m_Transform, m_RotationSpeed * Time.DeltaTime);
    }
}

/// <summary>Seats the current character on the stage it belongs to when shown.</summary>
public class CharacterAndKartSelect : Behaviour
{
    public StageScreen? _stageScreen;

    public override void Start()
    {
        _stageScreen ??= GetComponent<StageScreen>();
        SetCharacter();
    }

    public override void OnEnable() => SetCharacter();

    public void SetCharacter() => _stageScreen?.PlaceShowcaseCharacter();
}
