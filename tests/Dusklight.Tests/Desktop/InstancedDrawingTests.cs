using System.Numerics;
using Dusklight.App;
using Dusklight.Engine;
using Raylib_cs;
using Xunit.Abstractions;
using EngineCamera = Dusklight.Engine.Camera;
using EngineMaterial = Dusklight.Engine.Material;

namespace Dusklight.Tests.Desktop;

/// <summary>A test that opens a raylib window in the test's own process: it needs DISPLAY set (CI's run sets it).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) Skip = "No X display: DISPLAY is not set.";
    }
}

/// <summary>One raylib window a process: the tests that open one take turns.</summary>
[CollectionDefinition(nameof(InProcessWindow), DisableParallelization = true)]
public sealed class InProcessWindow;

[Collection(nameof(InProcessWindow))]
public class InstancedDrawingTests(ITestOutputHelper output)
{
    private static readonly RenderColor[] Colours =
    [
        new(0.8f, 0.2f, 0.15f), new(0.2f, 0.7f, 0.25f), new(0.2f, 0.3f, 0.85f), new(0.85f, 0.8f, 0.2f), new(0.7f, 0.7f, 0.7f), new(0.6f, 0.25f, 0.7f),
    ];

    /// <summary>
    /// Six eggs of one kind in six colours (one glowing), turned and stretched each its own way, under
    /// the moon and a lamp: moving, they are one instanced draw; static, one merged mesh.
    /// </summary>
    private static void Crowd(SceneBuilder b, bool isStatic, bool hideOne)
    {
        var atmosphere = b.Create("Atmosphere").AddComponent<Atmosphere>();
        atmosphere.FogStart = 8f;
        atmosphere.FogEnd = 40f;
        var moon = b.Create("Moon");
        moon.Transform.LookAt(new Vector3(0.3f, -0.8f, 0.5f));
        var ml = moon.AddComponent<Light>();
        ml.Kind = LightKind.Directional;
        ml.Intensity = 0.5f;
        var lamp = b.Create("Lamp");
        lamp.Transform.Position = new Vector3(-1.5f, 2.5f, 4f);
        var light = lamp.AddComponent<Light>();
        light.Range = 8f;
        light.Intensity = 2f;
        light.Color = new RenderColor(1f, 0.8f, 0.55f);
        for (int i = 0; i < Colours.Length; i++)
        {
            var material = new EngineMaterial("Egg " + i) { Color = Colours[i], Emissive = i == 3 ? new RenderColor(0.3f, 0.25f, 0f) : RenderColor.Black };
            var egg = b.Create("Egg " + i);
            egg.Transform.Position = EggCentre(i);
            egg.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f * i, 0.25f * (i % 3), 0.1f * i);
            var r = egg.AddComponent<MeshRenderer>().Set(MeshShape.Sphere, material);
            r.Size = new Vector3(0.6f + 0.1f * i, 0.9f - 0.05f * i, 0.7f);
            r.IsStatic = isStatic;
            if (hideOne && i == 2) egg.SetActive(false);
        }
        var cam = b.Create("Camera");
        cam.Transform.Position = Eye;
        cam.Transform.LookAt(LookAt);
        cam.AddComponent<EngineCamera>();
    }

    private static readonly Vector3 Eye = new(0f, 1f, 1.5f), LookAt = new(0f, 0.2f, 5f);
    private const int Width = 320, Height = 180;

    private static Vector3 EggCentre(int i) => new((i - 2.5f) * 1.3f, 0.2f * (i % 3), 5f + 0.4f * (i % 2));

    /// <summary>Where a point of the world shows in the picture, in pixels from the top left.</summary>
    private static (int X, int Y) OnScreen(Vector3 p)
    {
        var view = Matrix4x4.CreateLookAt(Eye, LookAt, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(new EngineCamera().FieldOfView * MathF.PI / 180f, Width / (float)Height, 0.1f, 100f);
        var clip = Vector4.Transform(new Vector4(p, 1f), view * projection);
        return ((int)((clip.X / clip.W * 0.5f + 0.5f) * Width), (int)((0.5f - clip.Y / clip.W * 0.5f) * Height));
    }

    /// <summary>Draws the crowd in a 320x180 window and returns the picture and the frame's draw calls.</summary>
    private static (PngPicture Picture, int Draws) Draw(bool isStatic, bool hideOne = false)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"dusklight-instanced-{Environment.ProcessId}-{isStatic}-{hideOne}.png");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Dusklight instancing test");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            using var engine = new EngineHost();
            using var painter = new UiPainter(engine.Log);
            using var renderer = new RaylibRenderer(engine, painter);
            engine.AddSystem(FramePhase.Render, renderer);
            engine.Scenes.Add("Crowd", b => Crowd(b, isStatic, hideOne));
            engine.Scenes.LoadScene("Crowd");
            for (int i = 0; i < 3; i++) engine.Step(1f / 64f);
            engine.Display().ScreenshotRequest = shot;
            engine.Step(1f / 64f);
            Assert.Equal((shot, true), renderer.LastScreenshot);
            var picture = PngPicture.Load(shot);
            File.Delete(shot);
            return (picture, engine.Rendering().LastDrawCalls);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The mean colour of a small patch round (x, y).</summary>
    private static Vector3 Patch(PngPicture p, int x, int y)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                var (r, g, b) = p.Pixel(x + dx, y + dy);
                sum += new Vector3(r, g, b);
                n++;
            }
        return sum / n;
    }

    [WindowFact]
    public void A_crowd_drawn_in_one_instanced_call_looks_as_the_same_shapes_merged_do()
    {
        var (instanced, instancedDraws) = Draw(isStatic: false);
        var (merged, mergedDraws) = Draw(isStatic: true);

        // The six moving eggs are one instanced call.
        Assert.Equal(1, instancedDraws);
        Assert.InRange(mergedDraws, 1, 2);
        long total = 0, worst = 0;
        int lit = 0;
        for (int y = 0; y < instanced.Height; y++)
            for (int x = 0; x < instanced.Width; x++)
            {
                var (r1, g1, b1) = instanced.Pixel(x, y);
                var (r2, g2, b2) = merged.Pixel(x, y);
                int d = Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2);
                total += d;
                worst = Math.Max(worst, d);
                if (r1 + g1 + b1 > 60) lit++;
            }
        double mean = total / (double)(instanced.Width * instanced.Height);
        output.WriteLine($"{lit} lit pixels; difference {mean:0.000} a pixel on average, {worst} at worst");
        // The eggs fill a good part of the picture, and every pixel is as merged drawing has it, to rounding
        // (each egg's own shading: its normals turned with it and unstretched, its colour and glow).
        Assert.True(lit > instanced.Width * instanced.Height / 20, $"only {lit} lit pixels");
        Assert.True(mean < 0.2 && worst <= 12, $"mean difference {mean:0.000} a pixel (worst {worst})");
    }

    [WindowFact]
    public void Each_instance_shows_its_own_colour_and_a_hidden_one_leaves_its_place_to_the_night()
    {
        var (all, _) = Draw(isStatic: false);
        var (hidden, _) = Draw(isStatic: false, hideOne: true);

        var (bx, by) = OnScreen(EggCentre(2));
        var (yx, yy) = OnScreen(EggCentre(3));
        var blue = Patch(all, bx, by);
        var yellow = Patch(all, yx, yy);
        Assert.True(blue.Z > blue.X + 15 && blue.Z > blue.Y + 15, $"the blue egg reads {blue}");
        Assert.True(yellow.X > yellow.Z + 30 && yellow.Y > yellow.Z + 30, $"the yellow egg reads {yellow}");
        var gone = Patch(hidden, bx, by);
        Assert.True(gone.Z < blue.Z - 20, $"the hidden egg's place reads {gone}");
        Assert.Equal(yellow, Patch(hidden, yx, yy));
    }
}
