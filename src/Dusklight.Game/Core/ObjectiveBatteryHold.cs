using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Reading the level's opening objective costs no battery: the countdown is held while it types out and
/// until the player closes the panel or <see cref="AfterTypingSeconds"/> of game time after the typing is
/// done, whichever comes first. A player who starts walking or looking round meanwhile ends the hold at
/// once. It holds once per level; the objective shown again later does not hold. The few seconds after
/// the typing are for reading it: players who stopped to read lost 4 % of the bar before moving.
/// </summary>
public sealed class ObjectiveBatteryHold : Behaviour
{
    public const float AfterTypingSeconds = 6f;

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
    protected override void OnFirstRun()
    {
        timer = TimerScript.Instance;
        if (!timer.IsAlive() || Objective is null || !Objective.Owner.ActiveInHierarchy) return;
        holding = true;
        timer!.Hold(this);
    }

    protected override void OnFrame()
    {
        if (!holding) return;
        if (!Objective.IsAlive() || !Objective!.Owner.ActiveInHierarchy || PlayerMoves())
        {
            LetGo();
            return;
        }
        if (Objective._text is { } label && label.Text.Length < Objective.story.Length) return;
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
