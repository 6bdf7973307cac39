using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Pops the pause panel's buttons in (resume, main menu, restart) and out, also while time stands still.</summary>
public sealed class PausePannelHandler : Component
{
    public SceneObject? Resume;
    public SceneObject? Restart;
    public SceneObject? MainMenu;

    public void OnPausePannelOpen() => PanelAnimation.PopIn(this, Resume, MainMenu, Restart);

    public void OnPausePannelClose() => PanelAnimation.PopOut(this, Resume, Restart, MainMenu);
}
