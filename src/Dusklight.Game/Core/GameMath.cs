using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

public static class GameMath
{
    /// <summary>Rises from 0 to <paramref name="length"/> as <paramref name="t"/> goes from 0 to length, falls back to 0 by 2 x length, and repeats.</summary>
    public static float PingPong(float t, float length)
    {
        if (!(length > 0f) || !float.IsFinite(t)) return 0f;
        float period = 2f * length;
        float r = t - MathF.Floor(t / period) * period;
        return length - MathF.Abs(r - length);
    }

    /// <summary>Sets the height to <paramref name="min"/> + ping-pong(<paramref name="speed"/> x <paramref name="time"/>, max - min), keeping x and z.</summary>
    public static void SetPingPongHeight(Transform t, float min, float max, float speed, float time)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X, min + PingPong(speed * time, max - min), p.Z);
    }
}
