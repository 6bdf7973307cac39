namespace Dusklight.Engine;

/// <summary>
/// A character's pose as joint angles in degrees (positive swings a limb forward; a knee's positive
/// bend swings the shin back, an elbow's the forearm forward) plus a whole-body pitch, roll and drop,
/// which the game applies to the parts of a character model.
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
    public float LeftForearm;
    public float RightForearm;
    public float LeftShin;
    public float RightShin;
    /// <summary>The head's tilt to the character's left (lolling), degrees.</summary>
    public float HeadRoll;
    /// <summary>The upper body's sway to the character's left, degrees.</summary>
    public float TorsoRoll;
    /// <summary>A tail's swing to the character's left, degrees.</summary>
    public float Tail;

    /// <summary>The limb names the renderer asks for.</summary>
    public static readonly string[] Names =
    [
        "LeftArm", "RightArm", "LeftLeg", "RightLeg", "Torso", "Head", "BodyPitch", "BodyForward", "BodyDrop",
        "LeftForearm", "RightForearm", "LeftShin", "RightShin", "HeadRoll", "TorsoRoll", "Tail",
    ];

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
        "LeftForearm" => LeftForearm,
        "RightForearm" => RightForearm,
        "LeftShin" => LeftShin,
        "RightShin" => RightShin,
        "HeadRoll" => HeadRoll,
        "TorsoRoll" => TorsoRoll,
        "Tail" => Tail,
        _ => 0f,
    };

    public static LimbPose Lerp(in LimbPose a, in LimbPose b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new LimbPose
        {
            LeftArm = L(a.LeftArm, b.LeftArm, t),
            RightArm = L(a.RightArm, b.RightArm, t),
            LeftLeg = L(a.LeftLeg, b.LeftLeg, t),
            RightLeg = L(a.RightLeg, b.RightLeg, t),
            Torso = L(a.Torso, b.Torso, t),
            Head = L(a.Head, b.Head, t),
            BodyPitch = L(a.BodyPitch, b.BodyPitch, t),
            BodyForward = L(a.BodyForward, b.BodyForward, t),
            BodyDrop = L(a.BodyDrop, b.BodyDrop, t),
            LeftForearm = L(a.LeftForearm, b.LeftForearm, t),
            RightForearm = L(a.RightForearm, b.RightForearm, t),
            LeftShin = L(a.LeftShin, b.LeftShin, t),
            RightShin = L(a.RightShin, b.RightShin, t),
            HeadRoll = L(a.HeadRoll, b.HeadRoll, t),
            TorsoRoll = L(a.TorsoRoll, b.TorsoRoll, t),
            Tail = L(a.Tail, b.Tail, t),
        };
    }

    private static float L(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>Something that poses a character model each frame; the renderer reads it from the model's object.</summary>
public interface IPoseSource
{
    LimbPose Pose { get; }
}

/// <summary>How a character moves: upright (a person), shambling (stiff, lurching, arms reaching) or on four legs.</summary>
public enum MotionStyle { Shambling, Upright, FourLegged }

/// <summary>
/// Procedural motions by name. A motion is picked by the words in its name: "walk", "run",
/// "attack", "die" (or "dead", "death"), "idle"; anything else stands idle. Each plays in the
/// character's <see cref="MotionStyle"/>.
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

    /// <summary>Whether the motion ends and holds its last pose (dying) rather than looping.</summary>
    public static bool HoldsAtEnd(Kind kind) => kind is Kind.Die;

    /// <summary>Length of one cycle in seconds (of the shambling style).</summary>
    public static float Length(Kind kind) => Length(kind, MotionStyle.Shambling);

    public static float Length(Kind kind, MotionStyle style) => (kind, style) switch
    {
        (Kind.Walk, MotionStyle.Shambling) => 1.4f,
        (Kind.Walk, MotionStyle.FourLegged) => 0.6f,
        (Kind.Walk, _) => 1.1f,
        (Kind.Run, MotionStyle.FourLegged) => 0.42f,
        (Kind.Run, MotionStyle.Upright) => 0.62f,
        (Kind.Run, _) => 0.7f,
        (Kind.Attack, _) => 0.9f,
        (Kind.Die, _) => 1.0f,
        _ => 3f,
    };

    public static LimbPose Sample(Kind kind, float time) => Sample(kind, MotionStyle.Shambling, time);

    public static LimbPose Sample(Kind kind, MotionStyle style, float time) => style switch
    {
        MotionStyle.Upright => Upright(kind, time),
        MotionStyle.FourLegged => FourLegged(kind, time),
        _ => Shambling(kind, time),
    };

    private static float Phase(Kind kind, MotionStyle style, float time) => time / Length(kind, style) * MathF.Tau;

    /// <summary>A knee bends while its leg swings forward (the foot lifts), and little while it pushes back.</summary>
    private static float Knee(float phase, float rest, float lift) => rest + lift * MathF.Max(0f, MathF.Cos(phase));

    private static float Smooth(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return u * u * (3f - 2f * u);
    }

    private static LimbPose Shambling(Kind kind, float time)
    {
        var p = new LimbPose();
        float phase = Phase(kind, MotionStyle.Shambling, time);
        float sin = MathF.Sin(phase);
        switch (kind)
        {
            case Kind.Walk:
            {
                // A dragging limp: the right knee hardly bends, the body lurches over it, the arms reach ahead.
                float swing = sin * 24f;
                p.LeftLeg = swing;
                p.RightLeg = -swing;
                p.LeftShin = Knee(phase, 6f, 34f);
                p.RightShin = Knee(phase + MathF.PI, 3f, 10f);
                p.LeftArm = 62f + sin * 7f;
                p.RightArm = 70f - sin * 5f;
                p.LeftForearm = 18f + sin * 6f;
                p.RightForearm = 10f;
                p.Torso = 16f + MathF.Abs(sin) * 4f;
                p.TorsoRoll = sin * 7f;
                p.Head = -6f;
                p.HeadRoll = 16f + sin * 5f;
                p.BodyDrop = MathF.Abs(sin) * 0.035f;
                break;
            }
            case Kind.Run:
            {
                // A lurching sprint, both arms thrust out for the grab.
                float swing = sin * 40f;
                p.LeftLeg = swing;
                p.RightLeg = -swing;
                p.LeftShin = Knee(phase, 12f, 62f);
                p.RightShin = Knee(phase + MathF.PI, 12f, 62f);
                p.LeftArm = 82f + sin * 9f;
                p.RightArm = 82f - sin * 9f;
                p.LeftForearm = 8f;
                p.RightForearm = 8f;
                p.Torso = 20f;
                p.TorsoRoll = sin * 5f;
                p.Head = -16f;
                p.HeadRoll = 8f;
                p.BodyDrop = (1f - MathF.Abs(MathF.Cos(phase))) * 0.05f;
                break;
            }
            case Kind.Attack:
            {
                // Lunge forward, arms thrown up then clawing down, jaw-first.
                float cycle = Length(Kind.Attack, MotionStyle.Shambling);
                float u = time % cycle / cycle;
                float lunge = MathF.Sin(MathF.Min(u, 1f) * MathF.PI);
                p.Torso = 30f * lunge;
                p.BodyForward = 0.45f * lunge;
                p.LeftArm = p.RightArm = 100f - 60f * u;
                p.LeftForearm = p.RightForearm = 10f + 45f * u;
                p.LeftLeg = 20f * lunge;
                p.RightLeg = -15f * lunge;
                p.LeftShin = 25f * lunge;
                p.RightShin = 10f * lunge;
                p.Head = -25f * lunge;
                p.HeadRoll = 10f;
                break;
            }
            case Kind.Die:
                return Dying(time);
            default:
            {
                // Swaying on the spot, head lolling, arms half raised.
                p.Torso = 14f + sin * 2f;
                p.TorsoRoll = sin * 4f;
                p.LeftArm = 28f + sin * 4f;
                p.RightArm = 18f - sin * 3f;
                p.LeftForearm = 22f;
                p.RightForearm = 14f;
                p.LeftShin = 8f;
                p.RightShin = 4f;
                p.Head = -4f;
                p.HeadRoll = 20f + sin * 6f;
                break;
            }
        }
        return p;
    }

    /// <summary>Knees buckle, then the body pitches onto its front and stays there.</summary>
    private static LimbPose Dying(float time)
    {
        var p = new LimbPose();
        float cycle = Length(Kind.Die, MotionStyle.Shambling);
        float u = Math.Clamp(time / cycle, 0f, 1f);
        float ease = Smooth(u);
        float buckle = MathF.Sin(MathF.Min(u * 1.6f, 1f) * MathF.PI);
        p.BodyPitch = 90f * ease;
        // Lying on its front the body turns about the feet: lifted by half its depth it rests on the ground, not in it.
        p.BodyDrop = -0.13f * ease + 0.18f * buckle;
        p.LeftShin = p.RightShin = 50f * buckle;
        p.LeftArm = p.RightArm = 60f * ease;
        p.LeftForearm = 20f * ease;
        p.Head = -20f * ease;
        p.HeadRoll = 25f * ease;
        return p;
    }

    private static LimbPose Upright(Kind kind, float time)
    {
        var p = new LimbPose();
        float phase = Phase(kind, MotionStyle.Upright, time);
        float sin = MathF.Sin(phase);
        switch (kind)
        {
            case Kind.Walk:
            {
                float swing = sin * 26f;
                p.LeftLeg = swing;
                p.RightLeg = -swing;
                p.LeftShin = Knee(phase, 5f, 30f);
                p.RightShin = Knee(phase + MathF.PI, 5f, 30f);
                p.LeftArm = -swing * 0.7f;
                p.RightArm = swing * 0.7f;
                p.LeftForearm = 14f + MathF.Max(0f, -sin) * 12f;
                p.RightForearm = 14f + MathF.Max(0f, sin) * 12f;
                p.Torso = 3f;
                p.BodyDrop = MathF.Abs(MathF.Cos(phase)) * 0.02f;
                break;
            }
            case Kind.Run:
            {
                float swing = sin * 40f;
                p.LeftLeg = swing;
                p.RightLeg = -swing;
                p.LeftShin = Knee(phase, 15f, 70f);
                p.RightShin = Knee(phase + MathF.PI, 15f, 70f);
                p.LeftArm = -swing * 0.9f;
                p.RightArm = swing * 0.9f;
                p.LeftForearm = p.RightForearm = 75f;
                p.Torso = 12f;
                p.BodyDrop = MathF.Abs(MathF.Cos(phase)) * 0.05f;
                break;
            }
            case Kind.Attack:
            {
                float cycle = Length(Kind.Attack, MotionStyle.Upright);
                float u = time % cycle / cycle;
                float swing = MathF.Sin(u * MathF.PI);
                p.RightArm = 120f * swing;
                p.RightForearm = 30f;
                p.Torso = 15f * swing;
                break;
            }
            case Kind.Die:
                return Dying(time);
            default:
                // Breathing, weight shifting now and then.
                p.Torso = MathF.Sin(phase) * 1.5f;
                p.LeftArm = p.RightArm = 3f + MathF.Sin(phase) * 2f;
                p.LeftForearm = p.RightForearm = 8f;
                p.TorsoRoll = MathF.Sin(phase * 0.5f) * 1.5f;
                p.HeadRoll = MathF.Sin(phase * 0.5f + 1f) * 3f;
                break;
        }
        return p;
    }

    /// <summary>A dog: front legs are the arms, hind legs the legs, the torso its back.</summary>
    private static LimbPose FourLegged(Kind kind, float time)
    {
        var p = new LimbPose();
        float phase = Phase(kind, MotionStyle.FourLegged, time);
        float sin = MathF.Sin(phase);
        switch (kind)
        {
            case Kind.Walk:
            {
                // Diagonal pairs move together.
                float swing = sin * 24f;
                p.LeftArm = swing;
                p.RightLeg = swing;
                p.RightArm = -swing;
                p.LeftLeg = -swing;
                p.LeftForearm = -Knee(phase, 0f, 30f);
                p.RightForearm = -Knee(phase + MathF.PI, 0f, 30f);
                p.LeftShin = Knee(phase + MathF.PI, 5f, 25f);
                p.RightShin = Knee(phase, 5f, 25f);
                p.Head = MathF.Sin(phase * 2f) * 4f;
                p.Tail = MathF.Sin(phase * 2f) * 25f;
                break;
            }
            case Kind.Run:
            {
                // A gallop: front and hind pairs reach and gather, the back flexing.
                float swing = sin * 45f;
                p.LeftArm = p.RightArm = swing;
                p.LeftLeg = p.RightLeg = -swing;
                p.LeftForearm = p.RightForearm = -Knee(phase, 0f, 50f);
                p.LeftShin = p.RightShin = Knee(phase + MathF.PI, 10f, 40f);
                p.Torso = sin * 6f;
                p.Tail = 10f;
                p.BodyDrop = MathF.Abs(sin) * 0.04f;
                break;
            }
            case Kind.Attack:
            {
                float cycle = Length(Kind.Attack, MotionStyle.FourLegged);
                float u = time % cycle / cycle;
                float lunge = MathF.Sin(u * MathF.PI);
                p.BodyForward = 0.4f * lunge;
                p.Head = -20f * lunge;
                p.LeftArm = p.RightArm = 30f * lunge;
                break;
            }
            case Kind.Die:
            {
                float ease = Smooth(time / Length(Kind.Die, MotionStyle.FourLegged));
                p.TorsoRoll = 80f * ease;
                p.BodyDrop = 0.15f * ease;
                break;
            }
            default:
                // Sniffing about, tail going.
                p.Head = 10f + MathF.Sin(phase) * 12f;
                p.Tail = MathF.Sin(phase * 6f) * 20f;
                p.HeadRoll = MathF.Sin(phase * 0.5f) * 10f;
                break;
        }
        return p;
    }
}
