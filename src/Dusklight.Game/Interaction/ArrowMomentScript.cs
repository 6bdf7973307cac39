using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>A helping arrow that bobs 3 units up and down; every arrow follows the game time, so all bob in step.</summary>
public sealed class ArrowMomentScript : Behaviour
{
    public const float Speed = 5f;
    public const float Rise = 3f;

    public Vector3 Position;
    public Vector3 Position2;
    public float min = 2f;
    public float max = 3f;

    protected override void OnFirstRun()
    {
        min = Transform.Position.Y;
        max = min + Rise;
    }

    protected override void OnFrame() => GameMath.SetPingPongHeight(Transform, min, max, Speed, Time.Time);
}
