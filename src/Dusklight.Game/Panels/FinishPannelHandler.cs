using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Pops the finish panel's buttons in and out, all three together, so they stand as one row from the
/// first frame rather than one grown and one still tiny beside it.
/// </summary>
public sealed class FinishPannelHandler : Component
{
    public SceneObject? next;
    public SceneObject? Restart;
    public SceneObject? MainMenu;

    public void OnFinishPannelOpen() => PanelAnimation.PopInTogether(this, next, MainMenu, Restart);

    public void OnFinishPannelClose() => PanelAnimation.PopOut(this, next, Restart, MainMenu);
}
