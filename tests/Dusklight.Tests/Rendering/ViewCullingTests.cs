/*
 * Checks how far a view reaches and how boxes and spheres are sorted into drawn, hidden or sky.
 * Reach settles the distance from the camera and the atmosphere; the sorting tests pass 85 m
 * directly, with the eye at the origin and a frustum built from a real camera.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Rendering;

public class ViewCullingTests
{
    /// <summary>
    /// The rows cover fog nearer than the far plane, fog switched off, and a far plane nearer than
    /// the fog.
    /// </summary>
    [Theory]
    [InlineData(true, 85f, 160f, 85f)]
    [InlineData(false, 85f, 160f, 160f)]
    [InlineData(true, 85f, 50f, 50f)]
    public void A_view_reaches_to_the_fog_end_or_the_far_plane_whichever_is_nearer(bool fog, float fogEnd, float far, float expected)
    {
        using var host = new TestHost();
        Camera cam = null!;
        Atmosphere sky = null!;
        host.LoadFixture(b =>
        {
            cam = b.Create("Eye").AddComponent<Camera>();
            cam.FarPlane = far;
            sky = b.Create("Sky").AddComponent<Atmosphere>();
            sky.FogEnabled = fog;
            sky.FogEnd = fogEnd;
        });

        Assert.Equal(expected, ViewCulling.Reach(cam, sky));
        // Without an atmosphere the default fog end stands in, and the far plane still limits it.
        Assert.Equal(Math.Min(far, ViewCulling.DefaultFogEnd), ViewCulling.Reach(cam, null));
    }

    // The eye at the origin looks along +z; fog ends at 85 m, the far plane is at 160 m.
    public static TheoryData<string, Vector3, Vector3, bool, CullResult> Boxes => new()
    {
        { "ahead, its near face just inside the fog", new Vector3(-1, 0, 84.9f), new Vector3(1, 2, 120), false, CullResult.Drawn },
        { "ahead, wholly past the fog", new Vector3(-1, 0, 85.1f), new Vector3(1, 2, 90), false, CullResult.Hidden },
        { "behind, within the fog", new Vector3(-1, 0, -20), new Vector3(1, 2, -10), false, CullResult.Hidden },
        { "a street running through the eye", new Vector3(-5, -0.1f, -200), new Vector3(5, 0, 200), false, CullResult.Drawn },
        { "the moon, ahead and high, past the far plane", new Vector3(-5, 95, 195), new Vector3(5, 105, 205), true, CullResult.Sky },
        { "the moon behind the eye", new Vector3(-5, 95, -205), new Vector3(5, 105, -195), true, CullResult.Hidden },
        { "an unlit sign within the fog", new Vector3(-1, 0, 30), new Vector3(1, 2, 31), true, CullResult.Drawn },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void What_the_fog_still_shows_is_drawn_and_unlit_things_past_it_are_sky(string what, Vector3 min, Vector3 max, bool unlit, CullResult expected)
    {
        using var host = new TestHost();
        Camera cam = null!;
        host.LoadFixture(b =>
        {
            cam = b.Create("Eye").AddComponent<Camera>();
            cam.FarPlane = 160f;
        });
        var view = Frustum.For(cam, 16f / 9f);

        Assert.True(expected == ViewCulling.Box(Vector3.Zero, view, 85f, min, max, unlit), what);
        // A moving unlit shape (a bounding sphere) is sorted the same way.
        if (unlit) Assert.True(expected == ViewCulling.Sphere(Vector3.Zero, view, 85f, (min + max) * 0.5f, (max - min).Length() * 0.5f, unlit), what + " (as a sphere)");
    }

    [Theory]
    [InlineData(10f, CullResult.Drawn)]
    [InlineData(70f, CullResult.Hidden)]
    public void A_shape_smaller_than_a_pixel_on_screen_is_not_drawn(float ahead, CullResult expected)
    {
        using var host = new TestHost();
        Camera cam = null!;
        host.LoadFixture(b => cam = b.Create("Eye").AddComponent<Camera>());
        // Set before the frustum and the pixel scale are made, since both depend on it.
        cam.FieldOfView = 62f;
        var view = Frustum.For(cam, 16f / 9f);
        // For 62 degrees over 720 lines, 360 / tan 31° is about 599 pixels for 1 m seen at 1 m.
        // The 0.1 m eye then covers 599 × 0.1 / 10 = 6.0 pixels, or 0.86 at 70 m.
        float scale = ViewCulling.PixelScale(cam.FieldOfView, 720f);

        // A zombie's eye, 10 cm across: 6 pixels at 10 m, under one at 70 m.
        Assert.Equal(expected, ViewCulling.Sphere(Vector3.Zero, view, 85f, new Vector3(0, 0, ahead), 0.05f, unlit: false, scale));
        // With no scale given there is no size test, so the same shape is drawn at either
        // distance.
        Assert.Equal(CullResult.Drawn, ViewCulling.Sphere(Vector3.Zero, view, 85f, new Vector3(0, 0, ahead), 0.05f, unlit: false));
    }
}
