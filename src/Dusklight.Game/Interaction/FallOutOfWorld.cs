using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// A volume below the world: a player who falls into it has left the level, which fails it once.
/// The body is held where it is so it does not fall for ever behind the failed screen.
/// </summary>
public sealed class FallOutOfWorld : Behaviour
{
    public bool Fired { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Fired) return;
        var player = other.Owner.GetComponentInParent<PlayerManager>();
        if (player is null) return;
        Fired = true;
        if (other is CharacterBody body)
        {
            body.UseGravity = false;
            body.DesiredVelocity = Vector3.Zero;
            body.Teleport(body.Transform.Position, body.Transform.Rotation);
        }
        player.GameOver();
    }
}
