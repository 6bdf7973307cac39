using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Reading the level's opening objective costs no battery: the countdown is held while it types out and
/// until the player closes the panel or <see cref="AfterTypingSeconds"/> of game time after the typing is
/// done, whichever comes first. A player who starts walking or looking round meanwhile ends the hold at
/// once. It holds once per level; the objective shown again later does not hold. The time after the
/// typing is for reading it: players who stopped to read lost 4 % of the bar before moving, and a
/// player reading a long objective twice took 14 s before closing it.
/// </summary>
public sealed class ObjectiveBatteryHold : Behaviour
{
    public const float AfterTypingSeconds = 20f;

    /// <summary>How far a stick has to go before it counts as the player moving.</summary>
    private const float StickDeadZone = 0.25f;

    public ObjectiveHandler? Objective;

    private TimerScript? timer;
    private bool holding;
    private double typedOutAt = double.NaN;
    private bool wasLocked;

    /// <summary>True while the opening objective holds the battery.</summary>
    public bool Holding => holding;

    // Before the battery's first frame, so the countdown's first share is not taken before the hold.
    protected override void OnFirstRun() => TryStart();

    // Once per level, when the objective first shows (at the start, or later if it comes later).
    private bool started;

    private void TryStart()
    {
        if (started) return;
        timer ??= TimerScript.Instance;
        if (!timer.IsAlive() || Objective is null || !Objective.Owner.ActiveInHierarchy) return;
        started = true;
        holding = true;
        timer!.Hold(this);
    }

    protected override void OnFrame()
    {
        if (!started) TryStart();
        if (!holding) return;
        if (!Objective.IsAlive() || !Objective!.Owner.ActiveInHierarchy)
        {
            LetGo();
            return;
        }
        // While something else holds the battery too (the first level's fly-over, which folds the strip
        // away), the player can neither walk nor read: a nudge of the mouse then ended the reading, and
        // the strip typed on after the fly-over with the battery running.
        bool alone = timer!.HeldOnlyBy(this);
        if (alone && PlayerMoves())
        {
            LetGo();
            return;
        }
        if (Objective._text is { } label && label.Text.Length < Objective.story.Length) return;
        // The reading time counts from when the strip can be read.
        if (!alone)
        {
            typedOutAt = double.NaN;
            return;
        }
        if (double.IsNaN(typedOutAt)) typedOutAt = Time.TimeExact;
        if (Time.TimeExact - typedOutAt >= AfterTypingSeconds - 1e-6) LetGo();
    }

    protected override void OnDestroyed() => LetGo();

    private void LetGo()
    {
        if (!holding) return;
        holding = false;
        if (timer.IsAlive()) timer!.Release(this);
    }

    /// <summary>A movement key held, a stick pushed, or the mouse turning the view (only while it has the cursor).</summary>
    private bool PlayerMoves()
    {
        var input = Engine.Input;
        var keys = ComfortSettings.For(Engine);
        if (input.IsKeyDown(keys.KeyOf(BoundAction.MoveForward)) || input.IsKeyDown(keys.KeyOf(BoundAction.MoveBack))
            || input.IsKeyDown(keys.KeyOf(BoundAction.MoveLeft)) || input.IsKeyDown(keys.KeyOf(BoundAction.MoveRight)))
            return true;
        var left = new Vector2(input.PadAxis(GamepadAxis.LeftX), input.PadAxis(GamepadAxis.LeftY));
        var right = new Vector2(input.PadAxis(GamepadAxis.RightX), input.PadAxis(GamepadAxis.RightY));
        if (left.Length() > StickDeadZone || right.Length() > StickDeadZone) return true;
        // The frame the cursor is captured can carry the jump to the window's middle: not a look.
        bool locked = Engine.Display().CursorLocked;
        bool looks = locked && wasLocked && input.MouseDelta != Vector2.Zero;
        wasLocked = locked;
        return looks;
    }
}
