using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Pops the pause panel's buttons in (resume, main menu, restart and any the screen gained, such as
/// its settings button) all together, and out, also while time stands still.
/// </summary>
public sealed class PausePannelHandler : Component
{
    public SceneObject? Resume;
    public SceneObject? Restart;
    public SceneObject? MainMenu;

    /// <summary>Further buttons on the pause screen that come and go with the three.</summary>
    public SceneObject?[] Others = [];

    private SceneObject?[] opening = [];
    private SceneObject?[] closing = [];

    public void OnPausePannelOpen() => PanelAnimation.PopInTogether(this, Buttons(ref opening, Resume, MainMenu, Restart));

    public void OnPausePannelClose() => PanelAnimation.PopOut(this, Buttons(ref closing, Resume, Restart, MainMenu));

    // The lists are made again only when the buttons change, so pausing makes no garbage.
    private SceneObject?[] Buttons(ref SceneObject?[] list, SceneObject? a, SceneObject? b, SceneObject? c)
    {
        if (list.Length != 3 + Others.Length) list = new SceneObject?[3 + Others.Length];
        list[0] = a;
        list[1] = b;
        list[2] = c;
        Others.CopyTo(list, 3);
        return list;
    }
}
