using Kovir.Engine.Physics;

namespace Project.Scripts;

/// <summary>
/// Base of the objects that react to contacts: solid contacts and trigger overlaps alike pass the tag filter and
/// then split into start (enter), stop (exit) and stay.
/// </summary>
public abstract class DynamicColliderObject : Behaviour, ITriggerHandler, ICollisionHandler
{
    public enum CollisionCheckType { AllObjects = 0, CheckAllowedTags = 1, CheckIgnoredTags = 2, CheckAllowedAndIgnoredTags = 3, None = 4 }

    public enum CollisionType { Enter = 0, Exit = 1, Stay = 2, None = 3 }

    /// <summary>Which tags of the other object pass.</summary>
    [Serializable]
    public sealed class CollisionSettings
    {
        public CollisionCheckType collisionCheckType;
        public List<string> allowedTags = new();
        public List<string> ignoredTags = new();

        /// <summary>Whether a contact with an object of the tag passes the filter.</summary>
        public bool Passes(string tag) => TagFilter.Passes((int)collisionCheckType, allowedTags, ignoredTags, tag);
    }

    public CollisionSettings collisionSettings = new();
    /// <summary>The object's collider, taken on creation.</summary>
    public Collider? collider;

    public override void Awake() => OnCreated();

    /// <summary>The creation hook: takes the object's collider.</summary>
    protected virtual void OnCreated() => collider ??= GetComponent<Collider>();

    public abstract void onCollisionStart(Collider other);
    public abstract void onCollisionStop(Collider other);
    public abstract void onCollisionStay(Collider other);

    public void CollisionCheck(Collider other, CollisionType type)
    {
        if (other == null || !collisionSettings.Passes(other.SceneObject.Tag)) return;
        OnCollisionDetected(other, type);
    }

    public void OnCollisionDetected(Collider other, CollisionType type)
    {
        switch (type)
        {
            case CollisionType.Enter: onCollisionStart(other); break;
            case CollisionType.Exit: onCollisionStop(other); break;
            case CollisionType.Stay: onCollisionStay(other); break;
        }
    }

    public void OnTriggerEnter(Collider other) => CollisionCheck(other, CollisionType.Enter);
    public void OnTriggerStay(Collider other) => CollisionCheck(other, CollisionType.Stay);
    public void OnTriggerExit(Collider other) => CollisionCheck(other, CollisionType.Exit);
    public void OnCollisionEnter(Collision collision) => CollisionCheck(collision.Collider, CollisionType.Enter);
    public void OnCollisionExit(Collision collision) => CollisionCheck(collision.Collider, CollisionType.Exit);

    /// <summary>The kart hub of the collider's kart, or null for anything else.</summary>
    public static Core.CarEffects? KartOf(Collider other) =>
        other.AttachedRigidbody?.GetComponent<Core.CarEffects>() ?? other.GetComponentInParent<Core.CarEffects>();

    public const float GroundProbeLift = 1f;

    /// <summary>Lowers a placed object onto the ground below it, when there is ground within reach.</summary>
    public static bool DropToGround(Transform transform, float lower = 0f, float reach = 20f)
    {
        // from a little above: a drop point behind a kart on a slope can sit at the surface itself
        var up = transform.Up;
        var from = transform.Position + up * GroundProbeLift;
        if (!Physics.Raycast(from, -up, out var hit, reach + GroundProbeLift, Content.Race.RaceLayers.Ground)) return false;
        transform.Position = hit.Point - transform.Up * lower;
        return true;
    }
}

/// <summary>Base of the objects that only react to the start of a contact (decorations), with the same tag filter.</summary>
public abstract class DynamicObject : Behaviour, ITriggerHandler, ICollisionHandler
{
    public enum CollisionCheckType { AllObjects = 0, CheckAllowedTags = 1, CheckIgnoredTags = 2, CheckAllowedAndIgnoredTags = 3, None = 4 }

    [Serializable]
    public sealed class CollisionSettings
    {
        public CollisionCheckType collisionCheckType;
        public List<string> allowedTags = new();
        public List<string> ignoredTags = new();

        public bool Passes(string tag) => TagFilter.Passes((int)collisionCheckType, allowedTags, ignoredTags, tag);
    }

    public CollisionSettings collisionSettings = new();
    public Collider? collider;
    public Rigidbody? rigidBody;

    public override void Awake() => OnCreated();

    protected virtual void OnCreated()
    {
        collider ??= GetComponent<Collider>();
        rigidBody ??= GetComponent<Rigidbody>();
    }

    public abstract void onCollisionStart(Collider other);

    public void CollisionCheck(Collider other)
    {
        if (other != null && collisionSettings.Passes(other.SceneObject.Tag)) onCollisionStart(other);
    }

    public void OnTriggerEnter(Collider other) => CollisionCheck(other);
    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
    public void OnCollisionEnter(Collision collision) => CollisionCheck(collision.Collider);
}

/// <summary>The tag filter both contact bases share, by the value of their check type.</summary>
internal static class TagFilter
{
    public static bool Passes(int checkType, List<string> allowed, List<string> ignored, string tag) => checkType switch
    {
        0 => true,
        1 => allowed.Contains(tag),
        2 => !ignored.Contains(tag),
        3 => allowed.Contains(tag) && !ignored.Contains(tag),
        _ => false,
    };
}
