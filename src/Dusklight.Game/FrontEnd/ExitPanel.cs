using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The back key in the main menu: each press toggles the exit dialog.</summary>
public sealed class ExitPanel : Behaviour
{
    public bool isExit;
    public SceneObject? exitDialog;
    public SceneObject? logo;
    public SceneObject? infoPanel;
    public SceneObject? settingPanel;

    // Escape while typing a name only cancels the typing.
    private bool typing;

    protected override void OnFirstRun() => isExit = false;

    protected override void OnFrame()
    {
        if (BackKey.Pressed(Engine) && !typing) ToggleExit();
    }

    protected override void OnAfterFrame() => typing = Engine.GetService<UiSystem>()?.KeyboardCaptured ?? false;

    private void ToggleExit()
    {
        if (isExit)
        {
            exitDialog?.SetActive(true);
            logo?.SetActive(false);
            infoPanel?.SetActive(false);
            settingPanel?.SetActive(false);
        }
        else
        {
            exitDialog?.SetActive(false);
            logo?.SetActive(true);
        }
        isExit = !isExit;
    }

    public void Yes() => MainMenuHandler.QuitGame(Engine);

    /// <summary>Closes the dialog; the toggle keeps its state.</summary>
    public void No()
    {
        exitDialog?.SetActive(false);
        logo?.SetActive(true);
    }
}
