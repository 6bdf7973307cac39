using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The panels' shared button animation. Opening pops the buttons in one after another with a short
/// bounce; closing shrinks a set of them away all at once. Both run on real time, so they play over a
/// paused game. Tweens start from the button's current scale: a panel's buttons stand at 0 before the
/// first opening and the pop-out brings them back there.
/// </summary>
public static class PanelAnimation
{
    public const string OpenLogLine = "HELLOOO";
    public const float PopInSeconds = 0.25f;
    public const float PopOutSeconds = 0.1f;

    /// <summary>Logs the opening line and grows <paramref name="order"/>'s buttons to full size, each after the one before.</summary>
    public static void PopIn(Component panel, params SceneObject?[] order)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(order);
        panel.Engine.Log.Info(OpenLogLine);
        new PopInChain(panel, order).Next();
    }

    /// <summary>
    /// Logs the opening line and grows all of <paramref name="buttons"/> to full size at once: a panel
    /// the player opens to act on at once (the pause) shows every button together.
    /// </summary>
    public static void PopInTogether(Component panel, params SceneObject?[] buttons)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(buttons);
        panel.Engine.Log.Info(OpenLogLine);
        foreach (var button in buttons)
        {
            if (!button.IsAlive())
            {
                WarnMissing(panel, "pop-in");
                continue;
            }
            button.Transform.TweenScale(Vector3.One, PopInSeconds).SetEase(Ease.OutBounce).SetUpdate(realTime: true);
        }
    }

    /// <summary>Shrinks every listed button to nothing at once. Nothing already running is stopped.</summary>
    public static void PopOut(Component panel, params SceneObject?[] buttons)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(buttons);
        foreach (var button in buttons)
        {
            if (!button.IsAlive())
            {
                WarnMissing(panel, "pop-out");
                continue;
            }
            button.Transform.TweenScale(Vector3.Zero, PopOutSeconds).SetEase(Ease.OutBounce).SetUpdate(realTime: true);
        }
    }

    private static void WarnMissing(Component panel, string what) =>
        panel.Engine.Log.Warning($"{panel} has a button missing; its {what} skips it.");

    /// <summary>One opening's walk along the order: the next button starts when the previous one has grown in.</summary>
    private sealed class PopInChain(Component panel, SceneObject?[] order)
    {
        private int index;

        public void Next()
        {
            while (index < order.Length)
            {
                var button = order[index++];
                if (!button.IsAlive())
                {
                    WarnMissing(panel, "pop-in");
                    continue;
                }
                var tween = button.Transform.TweenScale(Vector3.One, PopInSeconds).SetEase(Ease.OutBounce).SetUpdate(realTime: true);
                if (index < order.Length) tween.OnComplete(Next);
                return;
            }
        }
    }
}
