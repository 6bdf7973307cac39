using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// A level's walkers hunt as a pack: each of them follows the registered detector of their kind, so
/// whichever of them has the player in view becomes the registered one. A zombie staring at the
/// player then always raises the hunt, whichever walker was shown last.
/// </summary>
public sealed class ZombiePack : Behaviour
{
    public FOVDetection1[] members = [];

    protected override void OnFrame()
    {
        var registered = FOVDetection1.instance;
        bool live = registered.IsAlive() && registered!.IsActiveAndEnabled;
        if (live && registered!.isInFov) return;
        FOVDetection1? fallback = null;
        foreach (var m in members)
        {
            if (!m.IsAlive() || !m.IsActiveAndEnabled) continue;
            if (m.isInFov)
            {
                FOVDetection1.instance = m;
                return;
            }
            fallback ??= m;
        }
        // A shot walker's eyes keep their last answer: the hunt goes on through one still standing.
        if (!live && fallback is not null) FOVDetection1.instance = fallback;
    }
}
