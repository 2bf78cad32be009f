using System.Collections;
using System.Numerics;
using Kovir.Engine.Rendering;
using Kovir.Engine.Tweens;
using Project.Scripts.Core;

namespace Project.Scripts.UI;

/// <summary>
/// The menu stage behind the main menu, in a plain form: the player's current kart (with the current character
/// on its seat) turns slowly on the podium, the camera takes the home view, and the start of a race drives the
/// kart off for <see cref="StartSeconds"/>.
/// </summary>
public class StageScreen : Behaviour
{
    public const float StartSeconds = 2f;
    public const float KartScale = 1.5f;
    /// <summary>The showcase characters stand; seated on the kart they are shown smaller.</summary>
    public const float SeatedCharacterScale = 0.6f;
    public const string SeatName = "Seat";

    /// <summary>Where the shown kart stands; it turns while the menu shows.</summary>
    public Transform? kartAnchor;
    /// <summary>The home view of the main camera.</summary>
    public Transform? homeCamTarget;
    public float turnDegreesPerSecond = 9f;
    /// <summary>How far the kart drives off at the start of a race.</summary>
    public float driveOffDistance = 9f;

    public bool isCharacterSelectable;

    private readonly Dictionary<string, SceneObject> _showCaseKarts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _showCaseCharacters = new(StringComparer.Ordinal);
    private SceneObject? _spawnKart;
    private SceneObject? _currentCharacter;
    private bool _starting;

    public SceneObject? Spawnkart => _spawnKart.IsAlive() ? _spawnKart : null;

    public override void OnEnable()
    {
        _starting = false;
        PlaceKart();
    }

    public override void OnDisable()
    {
        if (_spawnKart.IsAlive()) Tween.Kill(_spawnKart!.Transform);
        _spawnKart?.SetActive(false);
        _currentCharacter?.SetActive(false);
    }

    public override void Update()
    {
        if (_starting || kartAnchor == null) return;
        kartAnchor.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegreesPerSecond * Time.DeltaTime * MathF.PI / 180f) * kartAnchor.Rotation;
    }

    /// <summary>The menu view: the camera takes the home view.</summary>
    public void OnMainMenu()
    {
        isCharacterSelectable = false;
        var camera = CameraManager.Instance?.MainCamera ?? Camera.Main;
        if (camera == null || homeCamTarget == null) return;
        CameraManager.Instance?.DisablePlayerCam();
        camera.Transform.LocalPosition = homeCamTarget.LocalPosition;
        camera.Transform.Rotation = homeCamTarget.Rotation;
    }

    /// <summary>The start of a race: the shown kart drives off; the routine ends after <see cref="StartSeconds"/> of game time.</summary>
    public IEnumerator StartGame()
    {
        if (Spawnkart is not { } kart) yield break;
        _starting = true;
        Tween.Kill(kart.Transform);
        var ahead = kart.Transform.LocalPosition + Vector3.UnitZ * driveOffDistance;
        Tween.LocalMove(kart.Transform, ahead, StartSeconds).SetEase(Ease.InQuad);
        yield return new WaitForSeconds(StartSeconds);
    }

    /// <summary>Shows <see cref="PlayerData.CurrentKart"/> on the podium with the current character seated.</summary>
    public void PlaceKart()
    {
        var assets = AssetManager.Instance;
        if (kartAnchor == null || assets == null) return;
        _spawnKart?.SetActive(false);
        _currentCharacter?.SetActive(false);

        _spawnKart = Shown(_showCaseKarts, PlayerData.CurrentKart, assets.GetShowCaseKart, kartAnchor);
        if (_spawnKart == null) return;
        Tween.Kill(_spawnKart.Transform);
        _spawnKart.Transform.LocalPosition = Vector3.Zero;
        _spawnKart.Transform.LocalRotation = Quaternion.Identity;
        _spawnKart.Transform.LocalScale = new Vector3(KartScale);

        var seat = _spawnKart.Transform.Find(SeatName) ?? _spawnKart.Transform;
        _currentCharacter = Shown(_showCaseCharacters, PlayerData.CurrentCharacter, assets.GetShowcaseCharacter, seat);
        if (_currentCharacter == null) return;
        _currentCharacter.Transform.LocalPosition = Vector3.Zero;
        _currentCharacter.Transform.LocalRotation = Quaternion.Identity;
        _currentCharacter.Transform.LocalScale = new Vector3(SeatedCharacterScale);
    }

    private static SceneObject? Shown(Dictionary<string, SceneObject> cache, string id, Func<string, ObjectTemplate?> template, Transform parent)
    {
        if (!cache.TryGetValue(id, out var obj) || !obj.IsAlive())
        {
            var t = template(id);
            if (t == null)
            {
                EngineLog.Warning($"The menu stage has no showcase model for \"{id}\".");
                return null;
            }
            obj = Instantiate(t, parent);
            cache[id] = obj;
        }
        obj.Transform.SetParent(parent, false);
        obj.SetActive(true);
        return obj;
    }
}
