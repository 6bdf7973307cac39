using System.Numerics;

namespace Dusklight.Engine;

/// <summary>How a repeated tween starts its next repetition.</summary>
public enum LoopType
{
    /// <summary>Each repetition starts again from the start value.</summary>
    Restart,
    /// <summary>Every other repetition plays back from the end value to the start value.</summary>
    Yoyo,
}

internal enum TweenProperty { Scale, Rotation, LocalRotation, Fill }

/// <summary>
/// A running change of one value over time, created by the tween extensions
/// (<see cref="TweenExtensions"/>) from the target's current value. Configure it right after
/// creating it with the fluent setters. It starts advancing in the frame after it was created.
/// <para>Tween objects are reused once they end (completed or killed): do not keep one after
/// that; <see cref="IsActive"/> and <see cref="Id"/> tell whether a held tween is still the same.</para>
/// </summary>
public sealed class Tween
{
    private static long nextId;

    internal TweenManager? manager;
    internal TweenProperty property;
    internal Transform? transform;
    internal UiImage? image;
    internal Vector3 from, to;
    internal Quaternion fromRotation, toRotation;
    internal double duration;
    internal double elapsed;
    internal int loops;
    internal int completedLoops;
    internal LoopType loopType;
    internal Ease ease;
    internal bool realTime;
    internal bool active;
    internal int startFrame;
    internal Action? onComplete;
    internal Action? onStepComplete;

    internal Tween() { }

    /// <summary>Unique per use: changes when the object is reused for another tween.</summary>
    public long Id { get; private set; }

    /// <summary>The transform or image this tween changes.</summary>
    public object? Target => property == TweenProperty.Fill ? image : transform;

    public bool IsActive => active;

    /// <summary>Repetitions finished so far.</summary>
    public int CompletedLoops => completedLoops;

    public float Duration => (float)duration;
    public Ease Ease => ease;
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public bool IsRealTime => realTime;

    public Tween SetEase(Ease value)
    {
        if (active) ease = value;
        return this;
    }

    /// <summary>
    /// Plays <paramref name="count"/> repetitions in all (-1: without end; 0 counts as 1, as does
    /// anything below -1), each starting as <paramref name="type"/> says.
    /// </summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (!active) return this;
        loops = count == -1 ? -1 : Math.Max(1, count);
        loopType = type;
        return this;
    }

    /// <summary>Real time runs while the game's time scale is 0 (menus over a paused game); game time stands still then.</summary>
    public Tween SetUpdate(bool realTime)
    {
        if (active) this.realTime = realTime;
        return this;
    }

    /// <summary>Runs once after the last repetition (not when killed).</summary>
    public Tween OnComplete(Action action)
    {
        if (active) onComplete = action;
        return this;
    }

    /// <summary>Runs after every repetition, the last included, before the completion action.</summary>
    public Tween OnStepComplete(Action action)
    {
        if (active) onStepComplete = action;
        return this;
    }

    /// <summary>Stops the tween where it is (or, when <paramref name="complete"/>, jumps to its end and runs the completion action).</summary>
    public void Kill(bool complete = false)
    {
        if (active) manager?.Kill(this, complete);
    }

    internal void Reset(TweenManager owner, int frame)
    {
        manager = owner;
        Id = Interlocked.Increment(ref nextId);
        transform = null;
        image = null;
        onComplete = null;
        onStepComplete = null;
        elapsed = 0;
        completedLoops = 0;
        loops = 1;
        loopType = LoopType.Restart;
        ease = Ease.Default;
        realTime = false;
        active = true;
        startFrame = frame;
    }

    internal bool TargetAlive =>
        property == TweenProperty.Fill ? image is { IsDestroyed: false } : transform is { IsDestroyed: false };

    /// <summary>Writes the value at <paramref name="progress"/> (0..1 of one repetition, before easing).</summary>
    internal void Apply(float progress, Ease resolved)
    {
        float e = Easing.Evaluate(resolved, progress);
        switch (property)
        {
            case TweenProperty.Scale:
                transform!.LocalScale = from + (to - from) * e;
                break;
            case TweenProperty.Rotation:
                transform!.Rotation = SlerpUnclamped(fromRotation, toRotation, e);
                break;
            case TweenProperty.LocalRotation:
                transform!.LocalRotation = SlerpUnclamped(fromRotation, toRotation, e);
                break;
            case TweenProperty.Fill:
                image!.FillAmount = from.X + (to.X - from.X) * e;
                break;
        }
    }

    /// <summary>Turns from <paramref name="a"/> to <paramref name="b"/> the short way; t outside 0..1 overshoots along the same arc.</summary>
    internal static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float dot = Quaternion.Dot(a, b);
        if (dot < 0f) { b = -b; dot = -dot; }
        if (dot > 0.9995f) return Quaternion.Normalize(a + (b - a) * t);
        float theta = MathF.Acos(Math.Clamp(dot, -1f, 1f));
        float sin = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sin;
        float wb = MathF.Sin(t * theta) / sin;
        return Quaternion.Normalize(a * wa + b * wb);
    }
}
