using System.Numerics;
using Project.Scripts.Core;

namespace Project.Content.Art;

/// <summary>
/// A seated driver's pose, in degrees and metres: the upper body's lean to the right and slump forward, the head's
/// nod down and tilt to the right, the arms' raise from the wheel and their spread outwards, and how far the upper
/// body rises off the seat.
/// </summary>
public readonly record struct Pose(float Lean, float Slump, float HeadNod, float HeadTilt, float ArmRaise, float ArmSpread, float Rise)
{
    public static readonly Pose Rest = default;
}

/// <summary>
/// Moves a seated figure's parts (<see cref="CharacterArt.UpperName"/> and the head and arms under it) to follow its
/// driver's <see cref="Character"/>: it leans into turns with the steer blend, cheers with its arms up and bobs after a
/// win, slumps with its head down after a loss, and throws its arms up for an air trick.
/// </summary>
public sealed class DriverPose : Behaviour
{
    public const float MaxLean = 14f, HeadLean = 6f;
    public const float CheerRiseSeconds = 0.35f, SlumpSeconds = 0.6f, AirSeconds = 0.9f;

    /// <summary>The driver whose animation state is drawn.</summary>
    public Character? character;

    private Transform? _upper, _head, _armLeft, _armRight;

    /// <summary>The pose drawn this frame.</summary>
    public Pose Current { get; private set; }

    public override void Awake()
    {
        _upper = Transform.Find(CharacterArt.UpperName);
        _head = _upper?.Find(CharacterArt.HeadName);
        _armLeft = _upper?.Find(CharacterArt.ArmLeftName);
        _armRight = _upper?.Find(CharacterArt.ArmRightName);
    }

    public override void LateUpdate()
    {
        if (character == null || !character.IsAlive()) return;
        Current = Evaluate(character.SteerCharacter, character.LastTrigger, Time.GameTime - character.LastTriggerTime, Time.GameTime);
        Apply(Current);
    }

    /// <summary>The pose for a steer blend (-1 left to 1 right), the last trigger and the seconds since it, at a game time.</summary>
    public static Pose Evaluate(float steer, string? trigger, float since, float now)
    {
        float lean = (float.IsFinite(steer) ? Math.Clamp(steer, -1f, 1f) : 0f) * MaxLean;
        since = MathF.Max(0f, since);
        switch (trigger)
        {
            case Character.WinTrigger:
            {
                float k = Smooth(since / CheerRiseSeconds);
                float wave = MathF.Sin(now * MathF.Tau * 1.6f);
                float bob = MathF.Abs(MathF.Sin(now * MathF.PI * 2.2f));
                return new Pose(lean * (1f - k), 0f, -14f * k, 6f * wave * k, k * (118f + 10f * wave), 26f * k, k * (0.025f + 0.045f * bob));
            }
            case Character.LooseTrigger:
            {
                float k = Smooth(since / SlumpSeconds);
                return new Pose(lean * (1f - k), 20f * k, 28f * k, 9f * k, -12f * k, 0f, -0.02f * k);
            }
            case Character.AirShotTrigger when since < AirSeconds:
            {
                float k = MathF.Sin(MathF.PI * since / AirSeconds);
                return new Pose(lean, 0f, -10f * k, 0f, 100f * k, 20f * k, 0.03f * k);
            }
            default:
                return new Pose(lean, 0f, 0f, lean / MaxLean * HeadLean, 0f, 0f, 0f);
        }
    }

    private void Apply(in Pose p) => Apply(p, _upper, _head, _armLeft, _armRight);

    /// <summary>Puts a seated figure (a tree from <see cref="CharacterArt.Build"/>) in a pose.</summary>
    public static void Show(Transform figure, in Pose pose)
    {
        var upper = figure.Find(CharacterArt.UpperName);
        Apply(pose, upper, upper?.Find(CharacterArt.HeadName), upper?.Find(CharacterArt.ArmLeftName), upper?.Find(CharacterArt.ArmRightName));
    }

    private static void Apply(in Pose p, Transform? upper, Transform? head, Transform? armLeft, Transform? armRight)
    {
        if (upper != null)
        {
            upper.LocalRotation = Roll(-p.Lean) * Pitch(p.Slump);
            upper.LocalPosition = new Vector3(0f, p.Rise, 0f);
        }
        if (head != null) head.LocalRotation = Roll(-p.HeadTilt) * Pitch(p.HeadNod);
        // raising turns an arm up about its shoulder; spreading swings it outwards
        if (armLeft != null) armLeft.LocalRotation = Roll(p.ArmSpread) * Pitch(-p.ArmRaise);
        if (armRight != null) armRight.LocalRotation = Roll(-p.ArmSpread) * Pitch(-p.ArmRaise);
    }

    private static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);
    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
