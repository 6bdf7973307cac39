using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Pops the game-over panel's two buttons in together, as one row, and out.</summary>
public sealed class GameOverHandler : Component
{
    public SceneObject? Restart;
    public SceneObject? MainMenu;

    public void OnGOverPannelOpen() => PanelAnimation.PopInTogether(this, MainMenu, Restart);

    public void OnGOverPannelClose() => PanelAnimation.PopOut(this, Restart, MainMenu);
}
