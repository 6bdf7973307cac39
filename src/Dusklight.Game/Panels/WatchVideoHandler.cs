using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The watch-video offer panel and its two buttons; the offer has no behaviour behind it yet.</summary>
public sealed class WatchVideoHandler : Component
{
    public SceneObject? WatchVideoBtn;
    public SceneObject? NoThanksBtn;
    public SceneObject? WatchVideoPannel;
}
