using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.App;

/// <summary>
/// The static lights' colour on each vertex rides in the second texture-coordinate slot (the only one
/// left free): red and green in 12 bits each of the first value, blue as the second. The lit shader's
/// vertex stage unpacks it the same way.
/// </summary>
internal static class BakedLightPacking
{
    /// <summary>Steps a unit of light is kept in (12 bits: up to 16 times a surface's full light).</summary>
    public const float Steps = 256f;
    private const int Top = 4095;

    public static Vector2 Pack(Vector3 light)
    {
        int r = Math.Clamp((int)(light.X * Steps + 0.5f), 0, Top);
        int g = Math.Clamp((int)(light.Y * Steps + 0.5f), 0, Top);
        return new Vector2(r * 4096f + g, MathF.Max(0f, light.Z));
    }

    public static Vector3 Unpack(Vector2 packed)
    {
        float r = MathF.Floor(packed.X / 4096f);
        return new Vector3(r / Steps, (packed.X - r * 4096f) / Steps, packed.Y);
    }

    /// <summary>Writes the mesh's baked light, two floats a vertex.</summary>
    public static void Write(MeshData data, Span<float> into)
    {
        var light = data.BakedLight;
        for (int v = 0; v < data.VertexCount; v++)
        {
            var p = Pack(new Vector3(light[v * 3], light[v * 3 + 1], light[v * 3 + 2]));
            into[v * 2] = p.X;
            into[v * 2 + 1] = p.Y;
        }
    }
}
