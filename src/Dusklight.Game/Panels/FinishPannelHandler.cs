using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Pops the finish panel's buttons in (next level, main menu, restart) and out.</summary>
public sealed class FinishPannelHandler : Component
{
    public SceneObject? next;
    public SceneObject? Restart;
    public SceneObject? MainMenu;

    public void OnFinishPannelOpen() => PanelAnimation.PopIn(this, next, MainMenu, Restart);

    public void OnFinishPannelClose() => PanelAnimation.PopOut(this, next, Restart, MainMenu);
}
