using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// Starting tweens from a target's current value, e.g.
/// <c>button.Transform.TweenScale(Vector3.One, 0.25f).SetEase(Ease.OutBounce).SetUpdate(realTime: true).OnComplete(next)</c>.
/// New tweens use the default ease, play once and run on game time.
/// </summary>
public static class TweenExtensions
{
    /// <summary>Local scale to <paramref name="end"/>.</summary>
    public static Tween TweenScale(this Transform target, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenManager.For(target.Owner.Engine).Scale(target, end, duration);
    }

    /// <summary>Local scale to <paramref name="end"/> on all three axes.</summary>
    public static Tween TweenScale(this Transform target, float end, float duration) =>
        target.TweenScale(new Vector3(end), duration);

    /// <summary>World rotation to the Euler angles <paramref name="endEuler"/> (degrees), the shortest way.</summary>
    public static Tween TweenRotation(this Transform target, Vector3 endEuler, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenManager.For(target.Owner.Engine).Rotate(target, EulerMath.FromEuler(endEuler), duration, local: false);
    }

    /// <summary>Rotation relative to the parent to the Euler angles <paramref name="endEuler"/> (degrees), the shortest way.</summary>
    public static Tween TweenLocalRotation(this Transform target, Vector3 endEuler, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenManager.For(target.Owner.Engine).Rotate(target, EulerMath.FromEuler(endEuler), duration, local: true);
    }

    /// <summary>Fill amount to <paramref name="end"/> (kept in 0..1 by the image).</summary>
    public static Tween TweenFill(this UiImage target, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenManager.For(target.Engine).Fill(target, end, duration);
    }

    /// <summary>Ends every tween of this transform (see <see cref="TweenManager.Kill(object, bool)"/>).</summary>
    public static int KillTweens(this Transform target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.Owner.Engine.GetService<TweenManager>()?.Kill(target, complete) ?? 0;
    }

    public static int KillTweens(this UiImage target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.Engine.GetService<TweenManager>()?.Kill(target, complete) ?? 0;
    }
}
