using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The back key in a level: each press toggles the pause menu and stops or restarts game time.</summary>
public sealed class BackPressPause : Behaviour
{
    public bool pause;
    public SceneObject? pauseMenu;

    protected override void OnFirstRun() => pause = false;

    protected override void OnFrame()
    {
        if (!BackKey.Pressed(Engine)) return;
        if (pause)
        {
            pauseMenu?.SetActive(true);
            Time.TimeScale = 0f;
        }
        else
        {
            pauseMenu?.SetActive(false);
            Time.TimeScale = 1f;
        }
        pause = !pause;
    }
}
