using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// On the ice-cream man's ghost: when the player comes within <see cref="Radius"/> of it, the ghost
/// takes the ice-cream man's living shape where it stood (the level manager's ghost-to-normal swap),
/// so only one of his two forms is ever in the street.
/// </summary>
public sealed class GhostSighting : Behaviour
{
    public const float DefaultRadius = 6f;

    public Transform? player;
    public float Radius = DefaultRadius;

    protected override void OnFrame()
    {
        if (!player.IsAlive()) return;
        if (Vector3.DistanceSquared(player.Position, Transform.Position) > Radius * Radius) return;
        var levels = GamePlayManager.instance;
        if (levels.IsAlive()) levels!.SwitchGhostToNormal();
    }
}
