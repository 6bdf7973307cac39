using System.Numerics;

namespace Dusklight.Engine;

/// <summary>What a view does with a piece of geometry.</summary>
public enum CullResult
{
    /// <summary>Outside the view, or wholly past the fog's end.</summary>
    Hidden,
    /// <summary>In view and within reach: drawn with the scene.</summary>
    Drawn,
    /// <summary>Unlit and past the reach (the moon): drawn first as part of the sky, behind everything.</summary>
    Sky,
}

/// <summary>
/// How far a view can see and which geometry it keeps. Past the fog's end everything is fog,
/// which fades into the sky's colour, so the far plane sits there and nothing beyond it is drawn;
/// unlit things (no fog on them) out there belong to the sky.
/// </summary>
public static class ViewCulling
{
    /// <summary>The distance past which lit geometry cannot be seen: the far plane, or the fog's end when nearer.</summary>
    public static float Reach(Camera camera, Atmosphere? atmosphere)
    {
        ArgumentNullException.ThrowIfNull(camera);
        float reach = camera.FarPlane;
        // Without an atmosphere the renderer's default night has fog ending at 60 m.
        bool fogOn = atmosphere?.FogEnabled ?? true;
        if (fogOn) reach = Math.Min(reach, atmosphere?.FogEnd ?? DefaultFogEnd);
        return reach;
    }

    public const float DefaultFogStart = 8f;
    public const float DefaultFogEnd = 60f;

    /// <summary>What the view at <paramref name="eye"/> does with a box (world bounds).</summary>
    public static CullResult Box(Vector3 eye, in Frustum view, float reach, Vector3 min, Vector3 max, bool unlit)
    {
        float distance = Frustum.DistanceToBox(eye, min, max);
        if (distance <= reach) return view.Intersects(min, max) ? CullResult.Drawn : CullResult.Hidden;
        if (!unlit) return CullResult.Hidden;
        return InViewDirection(view, eye, (min + max) * 0.5f, (max - min).Length() * 0.5f) ? CullResult.Sky : CullResult.Hidden;
    }

    /// <summary>Shapes whose bounding sphere would cover less than this many pixels across are not drawn.</summary>
    public const float MinPixels = 1f;

    /// <summary>Pixels that one metre covers one metre from the eye, for a picture <paramref name="height"/> pixels tall.</summary>
    public static float PixelScale(float fieldOfView, float height) => height / (2f * MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f));

    /// <summary>
    /// What the view does with a bounding sphere. With a <paramref name="pixelScale"/> (see
    /// <see cref="PixelScale"/>), a shape smaller than <see cref="MinPixels"/> across on screen is
    /// hidden: a zombie's eye at the far end of the street costs a draw and shows nothing.
    /// </summary>
    public static CullResult Sphere(Vector3 eye, in Frustum view, float reach, Vector3 centre, float radius, bool unlit, float pixelScale = 0f)
    {
        float toCentre = Vector3.Distance(centre, eye);
        float distance = toCentre - radius;
        if (distance <= reach)
        {
            if (pixelScale > 0f && toCentre > radius && 2f * radius * pixelScale < MinPixels * toCentre) return CullResult.Hidden;
            return view.Intersects(centre, radius) ? CullResult.Drawn : CullResult.Hidden;
        }
        if (!unlit) return CullResult.Hidden;
        return InViewDirection(view, eye, centre, radius) ? CullResult.Sky : CullResult.Hidden;
    }

    // Past the far plane the view volume says nothing; pulled in along the line of sight to one
    // unit from the eye, a sphere keeps its angular size and can be tested there.
    private static bool InViewDirection(in Frustum view, Vector3 eye, Vector3 centre, float radius)
    {
        float d = Vector3.Distance(eye, centre);
        if (d <= radius) return true;
        float k = 1f / d;
        return view.Intersects(eye + (centre - eye) * k, radius * k);
    }
}
