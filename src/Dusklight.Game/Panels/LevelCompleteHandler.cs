using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The level-complete screen's staging: after the count-ups the main-menu, restart and next-level
/// buttons fill in. After the last level the next-level button is not offered; the fill then ends
/// with the restart button.
/// </summary>
public sealed class LevelCompleteHandler : ResultScreenHandler
{
    public const string EntryText = "LEVEL COMPLETE SCRIPT ENTRY ";
    public const string ButtonsAppearedLine = "Buttons Appeared ";
    public const float NextLevelFillSeconds = 0.3f;

    public SceneObject? NextLevelBtn;

    private Action buttonsAppeared = null!;

    public LevelCompleteHandler() => buttonsAppeared = ButtonsAppeared;

    protected override string EntryLine => EntryText;

    protected override void OnCopied()
    {
        base.OnCopied();
        buttonsAppeared = ButtonsAppeared;
    }

    protected override void AfterRestartFilled()
    {
        if (NextLevelBtn.IsAlive() && NextLevelBtn.ActiveSelf) Fill(NextLevelBtn, NextLevelFillSeconds, buttonsAppeared);
        else ButtonsAppeared();
    }

    private void ButtonsAppeared() => Log.Info(ButtonsAppearedLine);
}
