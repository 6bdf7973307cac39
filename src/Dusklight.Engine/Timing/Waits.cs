namespace Dusklight.Engine;

/// <summary>
/// Yielded by a routine: resume in the first frame at which this much game time has passed. The time
/// is read when it is yielded, so one instance can be set and yielded again (no garbage per wait).
/// </summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Yielded by a routine: resume in the first frame at which this much real time has passed (runs while paused); reusable as <see cref="WaitSeconds"/>.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Yielded by a routine: resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
