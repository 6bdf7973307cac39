using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Tab brings the objective strip back at any time, written out whole with its OK button, and closes
/// it again. Sits beside the strip (not on it), so it still listens while the strip is hidden.
/// </summary>
public sealed class ObjectiveRecall : Behaviour
{
    public const Key RecallKey = Key.Tab;

    public ObjectiveHandler? Objective;

    protected override void OnFrame()
    {
        if (!Engine.Input.WasKeyPressed(RecallKey) || !Objective.IsAlive()) return;
        if (Objective!.Owner.ActiveSelf) Objective.OkButtonClick();
        else Objective.ShowAgain();
    }
}
