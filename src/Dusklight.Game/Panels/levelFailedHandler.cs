namespace Dusklight.Game;

/// <summary>The level-failed screen's staging: after the count-ups the main-menu and restart buttons fill in.</summary>
public sealed class levelFailedHandler : ResultScreenHandler
{
    public const string EntryText = "LEVEL Failed SCRIPT ENTRY ";

    protected override string EntryLine => EntryText;

    protected override void AfterRestartFilled() { }
}
