using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The mode switch: shows the shooting content in hit mode and the story content otherwise; hides neither.</summary>
public sealed class Switch : Behaviour
{
    public SceneObject? storyMode;
    public SceneObject? shooting;

    protected override void OnFirstRun()
    {
        if (GameManager.Instance!.GameMode == GameManager.HitMode) shooting?.SetActive(true);
        else storyMode?.SetActive(true);
    }
}
