namespace Dusklight.Engine;

/// <summary>
/// A character's pose as joint angles in degrees (positive swings a limb forward) plus a whole-body
/// pitch and drop, which the renderer applies to the parts of a composed character model.
/// </summary>
public struct LimbPose
{
    public float LeftArm;
    public float RightArm;
    public float LeftLeg;
    public float RightLeg;
    public float Torso;
    public float Head;
    /// <summary>Whole-body tilt forward (90 = lying on the front).</summary>
    public float BodyPitch;
    /// <summary>Whole-body lean forward along its facing, in units (a lunge).</summary>
    public float BodyForward;
    /// <summary>Whole-body drop, in units (sinking to the ground).</summary>
    public float BodyDrop;

    /// <summary>The limb names the renderer asks for.</summary>
    public static readonly string[] Names = ["LeftArm", "RightArm", "LeftLeg", "RightLeg", "Torso", "Head", "BodyPitch", "BodyForward", "BodyDrop"];

    /// <summary>An angle (or offset) by limb name; 0 for a name it does not know.</summary>
    public readonly float Get(string limb) => limb switch
    {
        "LeftArm" => LeftArm,
        "RightArm" => RightArm,
        "LeftLeg" => LeftLeg,
        "RightLeg" => RightLeg,
        "Torso" => Torso,
        "Head" => Head,
        "BodyPitch" => BodyPitch,
        "BodyForward" => BodyForward,
        "BodyDrop" => BodyDrop,
        _ => 0f,
    };

    public static LimbPose Lerp(in LimbPose a, in LimbPose b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new LimbPose
        {
            LeftArm = a.LeftArm + (b.LeftArm - a.LeftArm) * t,
            RightArm = a.RightArm + (b.RightArm - a.RightArm) * t,
            LeftLeg = a.LeftLeg + (b.LeftLeg - a.LeftLeg) * t,
            RightLeg = a.RightLeg + (b.RightLeg - a.RightLeg) * t,
            Torso = a.Torso + (b.Torso - a.Torso) * t,
            Head = a.Head + (b.Head - a.Head) * t,
            BodyPitch = a.BodyPitch + (b.BodyPitch - a.BodyPitch) * t,
            BodyForward = a.BodyForward + (b.BodyForward - a.BodyForward) * t,
            BodyDrop = a.BodyDrop + (b.BodyDrop - a.BodyDrop) * t,
        };
    }
}

/// <summary>Something that poses a character model each frame; the renderer reads it from the model's object.</summary>
public interface IPoseSource
{
    LimbPose Pose { get; }
}

/// <summary>
/// Procedural motions by name. A motion is picked by the words in its name: "walk", "run",
/// "attack", "die" (or "dead", "death"), "idle"; anything else stands idle.
/// </summary>
public static class ProceduralMotions
{
    public enum Kind { Idle, Walk, Run, Attack, Die }

    public static Kind KindOf(string name)
    {
        if (name.Contains("run", StringComparison.OrdinalIgnoreCase)) return Kind.Run;
        if (name.Contains("walk", StringComparison.OrdinalIgnoreCase)) return Kind.Walk;
        if (name.Contains("attack", StringComparison.OrdinalIgnoreCase)) return Kind.Attack;
        if (name.Contains("die", StringComparison.OrdinalIgnoreCase) || name.Contains("dead", StringComparison.OrdinalIgnoreCase) ||
            name.Contains("death", StringComparison.OrdinalIgnoreCase)) return Kind.Die;
        return Kind.Idle;
    }

    /// <summary>Whether the motion ends and holds its last pose (attack, die) rather than looping.</summary>
    public static bool HoldsAtEnd(Kind kind) => kind is Kind.Die;

    /// <summary>Length of one cycle in seconds.</summary>
    public static float Length(Kind kind) => kind switch
    {
        Kind.Walk => 1.1f,
        Kind.Run => 0.7f,
        Kind.Attack => 0.9f,
        Kind.Die => 1.0f,
        _ => 3f,
    };

    public static LimbPose Sample(Kind kind, float time)
    {
        var p = new LimbPose();
        float cycle = Length(kind);
        float phase = time / cycle * MathF.Tau;
        switch (kind)
        {
            case Kind.Walk:
            {
                float swing = MathF.Sin(phase) * 28f;
                p.LeftLeg = swing;
                p.RightLeg = -swing;
                p.LeftArm = -swing * 0.8f;
                p.RightArm = swing * 0.8f;
                p.Torso = 4f;
                break;
            }
            case Kind.Run:
            {
                // Arms held up in front, legs swinging wide.
                float swing = MathF.Sin(phase) * 42f;
                p.LeftLeg = swing;
                p.RightLeg = -swing;
                p.LeftArm = 80f + MathF.Sin(phase) * 8f;
                p.RightArm = 80f - MathF.Sin(phase) * 8f;
                p.Torso = 14f;
                break;
            }
            case Kind.Attack:
            {
                // Lunge forward and swing both arms down.
                float u = time % cycle / cycle;
                float lunge = MathF.Sin(MathF.Min(u, 1f) * MathF.PI);
                p.Torso = 30f * lunge;
                p.BodyForward = 0.45f * lunge;
                p.LeftArm = p.RightArm = 100f - 60f * u;
                p.LeftLeg = 20f * lunge;
                p.RightLeg = -15f * lunge;
                break;
            }
            case Kind.Die:
            {
                // Fall forward onto the ground and stay there.
                float u = Math.Clamp(time / cycle, 0f, 1f);
                float ease = u * u * (3f - 2f * u);
                p.BodyPitch = 90f * ease;
                p.BodyDrop = 0.1f * ease;
                p.LeftArm = p.RightArm = 60f * ease;
                p.Head = -20f * ease;
                break;
            }
            default:
                p.Torso = MathF.Sin(phase) * 1.5f;
                p.LeftArm = p.RightArm = 3f + MathF.Sin(phase) * 2f;
                break;
        }
        return p;
    }
}
