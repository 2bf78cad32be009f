using System.Collections;
using System.Numerics;
using Kovir.Engine.Audio;
using Kovir.Engine.Physics;
using Kovir.Engine.Rendering;
using Kovir.Engine.UI;
using Project.Scripts.Core;

namespace Project.Scripts;

/// <summary>A decoration that karts touch: the contact base with the object's renderer. A touch does nothing.</summary>
public class DynamicDecoration : DynamicObject
{
    public MeshRenderer? renderer;

    protected override void OnCreated()
    {
        base.OnCreated();
        renderer ??= GetComponent<MeshRenderer>();
    }

    public override void onCollisionStart(Collider other) { }
}

/// <summary>
/// A decoration that a kart smashes: it hides, its pieces fly apart from where it stood, and after
/// <see cref="destroyTimer"/> seconds the pieces and the decoration are cleaned up by <see cref="destroyType"/>.
/// A Disable-type decoration stands whole again each time the player's kart starts a new lap, and a later break
/// reuses the same pieces.
/// </summary>
public class BreakableDecoration : DynamicDecoration
{
    public enum DestroyType { Destroy = 0, Disable = 1, DisablePhysics = 2, Event = 3 }

    public float power = 3f;
    public float radius = 1f;
    public float upForce;
    public bool enablePermanence;
    public DestroyType destroyType;
    public float destroyTimer = 3f;
    public UiEvent onDestroy = new();
    public UiEvent onBreak = new();
    /// <summary>Templates of the pieces, made once at the first break.</summary>
    public ObjectTemplate?[] brokenPieces = Array.Empty<ObjectTemplate?>();
    /// <summary>The piece instances, one per template, after the first break.</summary>
    public SceneObject?[] pieces = Array.Empty<SceneObject?>();
    public AudioSource? _breakSfx;
    public bool _isBoxBroken;
    public int _currentLap = 1;
    public bool _isPlayer;

    private bool _broken;
    private Routine? _cleanUp, _lastCleanUp;
    private CleanUpSteps? _cleanUpSteps;
    // the colliders of a piece whose physics the clean-up switches off
    private readonly List<Collider> _pieceColliders = new(4);

    /// <summary>The decoration is broken and not yet whole again.</summary>
    public bool IsBroken => _broken;

    protected override void OnCreated()
    {
        base.OnCreated();
        _breakSfx ??= GetComponent<AudioSource>();
    }

    public override void onCollisionStart(Collider other)
    {
        var kart = DynamicColliderObject.KartOf(other);
        if (kart == null) return;
        _isPlayer = kart.IsPlayerKart;
        Break();
    }

    public void Break()
    {
        // one break at a time: two karts in the same step, or a touch while in pieces, break nothing more
        if (_broken) return;
        _broken = true;
        if (_isPlayer && _breakSfx != null && _breakSfx.Clip != null)
        {
            _breakSfx.Mute = AudioManager.Instance?.IsSoundMuted ?? false;
            _breakSfx.PlayOneShot(_breakSfx.Clip);
        }
        if (rigidBody != null) rigidBody.IsKinematic = true;
        if (collider != null) collider.Enabled = false;
        if (renderer != null) renderer.Enabled = false;
        SetChildrenActive(false);

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (pieces.Length != brokenPieces.Length) Array.Resize(ref pieces, brokenPieces.Length);
        for (int i = 0; i < brokenPieces.Length; i++)
        {
            var piece = pieces[i];
            if (!piece.IsAlive())
            {
                if (brokenPieces[i] is not { } template) continue;
                // beside the decoration, not under it: the debris outlives a decoration that is destroyed
                piece = pieces[i] = Instantiate(template, Transform.Parent);
                piece.Transform.SetPositionAndRotation(position, rotation);
            }
            else
            {
                piece!.Transform.SetPositionAndRotation(position, rotation);
                piece.SetActive(true);
            }
            if (piece.GetComponent<Rigidbody>() is { } body)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                body.AddExplosionForce(power, position, radius, upForce, ForceMode.Impulse);
            }
        }
        _isBoxBroken = true;
        if (_cleanUp != null) StopRoutine(_cleanUp);
        // the clean-up's steps and routine are started again, not made again, once the last clean-up has ended
        _cleanUp = _lastCleanUp = StartRoutine(DestroyBrokenPieces(pieces), _lastCleanUp);
        onBreak.Invoke();
    }

    /// <summary>
    /// Builds the pieces before the race, put away until the first break takes them as it would have built them
    /// (in the physics too: they take their places in its order at the break).
    /// </summary>
    public void PrebuildPieces()
    {
        if (_isBoxBroken) return;
        _cleanUpSteps ??= new CleanUpSteps(this);
        _lastCleanUp ??= ReserveRoutine();
        if (pieces.Length != brokenPieces.Length) Array.Resize(ref pieces, brokenPieces.Length);
        int built = 0;
        for (int i = 0; i < brokenPieces.Length; i++)
        {
            if (pieces[i].IsAlive() || brokenPieces[i] is not { } template) continue;
            pieces[i] = Instantiate(template, Transform.Parent);
            built++;
        }
        if (built == 0) return;
        // the pieces take their shapes while active and keep them put away
        Physics.SyncTransforms();
        foreach (var piece in pieces)
        {
            if (!piece.IsAlive() || !piece.ActiveSelf) continue;
            piece.SetActive(false);
            Physics.OrderOnNextEnable(piece);
        }
    }

    /// <summary>
    /// Cleans up after <see cref="destroyTimer"/> seconds of game time, by <see cref="destroyType"/>; the steps are
    /// this decoration's one object, begun again.
    /// </summary>
    public IEnumerator DestroyBrokenPieces(SceneObject?[] instances) => (_cleanUpSteps ??= new CleanUpSteps(this)).Begin(instances);

    private void CleanUp(SceneObject?[] instances)
    {
        _cleanUp = null;
        foreach (var piece in instances)
        {
            if (!piece.IsAlive()) continue;
            switch (destroyType)
            {
                case DestroyType.Destroy:
                    Destroy(piece);
                    Destroy(SceneObject);
                    break;
                case DestroyType.Disable:
                    piece!.SetActive(false);
                    break;
                case DestroyType.DisablePhysics:
                    if (piece!.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
                    piece.GetComponentsInChildren(_pieceColliders, includeInactive: true);
                    foreach (var c in _pieceColliders) c.Enabled = false;
                    _pieceColliders.Clear();
                    Destroy(SceneObject);
                    break;
                case DestroyType.Event:
                    onDestroy.Invoke();
                    Destroy(SceneObject);
                    break;
            }
        }
    }

    public override void Update()
    {
        if (destroyType != DestroyType.Disable || !GameController.isGameStarted) return;
        if (GameController.Instance is not { } race || race.PlayerProgress() < _currentLap) return;
        _currentLap++;
        _broken = false;
        if (collider != null) collider.Enabled = true;
        if (renderer != null) renderer.Enabled = true;
        SetChildrenActive(true);
    }

    /// <summary>The steps of <see cref="DestroyBrokenPieces"/>: wait, then clean up.</summary>
    private sealed class CleanUpSteps : IEnumerator
    {
        private readonly BreakableDecoration _owner;
        private SceneObject?[] _instances = Array.Empty<SceneObject?>();
        private float _waited;

        public CleanUpSteps(BreakableDecoration owner) => _owner = owner;

        public object? Current => null;

        public CleanUpSteps Begin(SceneObject?[] instances)
        {
            _instances = instances;
            _waited = 0f;
            return this;
        }

        public bool MoveNext()
        {
            if (_waited < _owner.destroyTimer)
            {
                _waited += Time.DeltaTime;
                return true;
            }
            _owner.CleanUp(_instances);
            return false;
        }

        public void Reset() => _waited = 0f;
    }

    private void SetChildrenActive(bool active)
    {
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetActive(active);
    }
}

/// <summary>Marks a decoration that never moves (its mesh may be merged with others').</summary>
public class StaticDecoration : Behaviour
{
}

/// <summary>
/// Merges the meshes of <see cref="meshFilters"/> into one new mesh on <see cref="combinedMeshFilter"/> (the object's
/// own renderer when unset) when it is created, so a row of parts draws as one.
/// </summary>
public class CombinedMesh : Behaviour
{
    public List<MeshRenderer> meshFilters = new();
    public MeshRenderer? combinedMeshFilter;

    public override void Awake() => CombineMeshes();

    public void CombineMeshes()
    {
        combinedMeshFilter ??= GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        var sources = meshFilters.Where(f => f.IsAlive() && !ReferenceEquals(f, combinedMeshFilter)).ToList();
        if (sources.Count == 0)
        {
            this.LogWarning($"{Name} has no meshes to combine.");
            return;
        }
        // baked as seen from the receiving object, so the merged mesh shows the parts where they stood
        combinedMeshFilter.Mesh = MeshCombine.Combine(Name + " combined", MeshCombine.Entries(sources, combinedMeshFilter.Transform));
        combinedMeshFilter.Material ??= sources[0].Material;
        // the parts are drawn by the merged mesh now
        foreach (var f in sources) f.Enabled = false;
    }
}
