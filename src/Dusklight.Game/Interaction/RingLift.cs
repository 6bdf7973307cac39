using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// A platform that rides 9.5 units up and down at 2 units a second for ever. Its height follows the
/// game time, so every lift in the scene moves in step whenever it was made.
/// </summary>
public sealed class RingLift : Behaviour
{
    public const float Speed = 2f;
    public const float Travel = 9.5f;

    public float min;
    public float max;

    protected override void OnFirstRun()
    {
        min = Transform.Position.Y;
        max = min + Travel;
    }

    protected override void OnFrame() => GameMath.SetPingPongHeight(Transform, min, max, Speed, Time.Time);
}
