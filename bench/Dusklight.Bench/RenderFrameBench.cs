/*
 * Times whole frames of one fixed scene, drawn either by the engine or by direct raylib calls.
 * Each benchmark has its own setup, which opens the window and fills either the engine fields or
 * the raw ones; the benchmark then draws one frame per call, and Cleanup releases whatever that
 * setup filled. Layout feeds both sides, so they draw the same shapes, while the lights, fog and
 * camera are written out twice, in SetupEngine and in SetupRaw with SetRawUniforms, and must be
 * changed together. RenderQuick calls the same methods in the same order: one setup, many frames,
 * then Cleanup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Dusklight.App;
using Dusklight.Engine;
using Raylib_cs;
using EngineMaterial = Dusklight.Engine.Material;

namespace Dusklight.Bench;

/// <summary>
/// One drawn frame of 5,000 primitives (seven in ten boxes, the rest spheres, cylinders, cones; four materials, eight
/// lamps, the game's fog: clear to 9 m, gone at 70 m) at 1280x720, through the engine and through a bare raylib loop drawing the same
/// geometry. Needs a display: run under Xvfb with DISPLAY set.
/// <para>Static: the engine merges the primitives at scene load; the bare loop draws the same
/// merged meshes with the same shader (the baseline). Dynamic: every primitive is its own draw, in
/// the engine and in the bare loop (one DrawMesh each, raylib's default shader).</para>
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class RenderFrameBench
{
    /// <summary>
    /// BW and BH override the window size, for example BW=1920 BH=1080. A value that is not a whole
    /// number makes int.Parse throw while the type is being initialised, before any window opens.
    /// </summary>
    private static readonly int Width = int.Parse(Environment.GetEnvironmentVariable("BW") ?? "1280"), Height = int.Parse(Environment.GetEnvironmentVariable("BH") ?? "720");
    private const int Count = 5000;
    private EngineHost? engine;

    /// <summary>
    /// Stays null in the raw variants, which is how RenderQuick knows there are no engine draw
    /// counts to print.
    /// </summary>
    internal EngineHost? Engine => engine;
    private RaylibRenderer? renderer;
    private UiPainter? painter;
    /// <summary>
    /// When merged, entry i here is drawn with entry i of rawMaterials. In the per-primitive
    /// variant this list stays empty and rawMaterials is indexed by colour instead.
    /// </summary>
    private readonly List<Mesh> rawMeshes = [];
    private readonly List<Raylib_cs.Material> rawMaterials = [];
    /// <summary>
    /// Shape indexes unitMeshes, Material indexes rawMaterials, and M is already transposed for
    /// raylib.
    /// </summary>
    private readonly List<(int Shape, Matrix4x4 M, int Material)> rawItems = [];
    private Mesh[] unitMeshes = [];
    private Shader rawShader;
    private Camera3D rawCamera;

    private static readonly RenderColor[] Colors =
    [
        new(0.55f, 0.3f, 0.22f), new(0.45f, 0.45f, 0.48f), new(0.2f, 0.32f, 0.15f), new(0.6f, 0.55f, 0.45f),
    ];

    /// <summary>The primitives: a 71x71 grid of shapes (seven boxes in ten) on a field, each turned and sized a little differently.</summary>
    internal static IEnumerable<(MeshShape Shape, Matrix4x4 M, int Material)> Layout()
    {
        // The fixed seed gives the same sequence on each enumeration, which keeps the engine's
        // scene and the raw one identical. Adding or reordering rng calls below changes the whole
        // field.
        var rng = new RandomSource(5);
        // The root of 5000 is about 70.7, rounded up to 71 columns.
        int side = (int)MathF.Ceiling(MathF.Sqrt(Count));
        for (int i = 0; i < Count; i++)
        {
            // Fills row by row: the last index, 4999, lands at x = 29, z = 70, so the final row is
            // only partly filled.
            int x = i % side, z = i / side;
            // Mostly boxes, as a street of houses, fences and crates is, with round props among them.
            var shape = (i % 10) switch { 7 => MeshShape.Cylinder, 8 => MeshShape.Sphere, 9 => MeshShape.Cone, _ => MeshShape.Box };
            float h = rng.Range(0.5f, 2.5f);
            var scale = new Vector3(rng.Range(0.5f, 1.2f), h, rng.Range(0.5f, 1.2f));
            // System.Numerics multiplies row vectors, so this scales first, then turns, then
            // moves. Raising by h / 2 makes up for the height just scaled in.
            var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(rng.Range(0f, MathF.Tau))
                * Matrix4x4.CreateTranslation((x - side / 2f) * 2.2f, h / 2f, z * 2.2f);
            // Colours repeat every four and shapes every ten, so i = 17 is a cylinder in colour 1.
            yield return (shape, m, i % Colors.Length);
        }
    }

    private static void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Dusklight bench");
        // Zero lifts the frame cap; with a cap, EndDrawing would wait and the benchmark would time
        // the waiting.
        Raylib.SetTargetFPS(0);
    }

    private void SetupEngine(bool isStatic)
    {
        // The window comes first because it creates the graphics context that uploads and shaders
        // need.
        OpenWindow();
        engine = new EngineHost();
        painter = new UiPainter(engine.Log);
        renderer = new RaylibRenderer(engine, painter);
        // Registering the renderer in the Render phase makes drawing part of engine.Step, which is
        // all the engine benchmarks call.
        engine.AddSystem(FramePhase.Render, renderer);
        engine.Scenes.Add("Bench", b =>
        {
            var mats = new EngineMaterial[Colors.Length];
            for (int i = 0; i < mats.Length; i++) mats[i] = EngineMaterial.Create("Bench " + i, Colors[i]);
            var atmosphere = b.Create("Atmosphere").AddComponent<Atmosphere>();
            atmosphere.FogStart = 9f;
            atmosphere.FogEnd = 70f;
            var moon = b.Create("Moon");
            moon.Transform.LookAt(new Vector3(0.4f, -0.8f, 0.5f));
            var ml = moon.AddComponent<Light>();
            ml.Kind = LightKind.Directional;
            ml.Intensity = 0.35f;
            for (int l = 0; l < 8; l++)
            {
                var lamp = b.Create("Lamp " + l);
                // l / 4 is an integer division, giving two rows of four: lamp 5 stands at x = -10,
                // z = 45.
                lamp.Transform.Position = new Vector3((l % 4 - 1.5f) * 20f, 5f, 15f + l / 4 * 30f);
                var light = lamp.AddComponent<Light>();
                light.Range = 18f;
                light.Intensity = 2.5f;
                light.Color = new RenderColor(1f, 0.75f, 0.45f);
            }
            foreach (var (shape, m, mat) in Layout())
            {
                var obj = b.Create("Prop");
                // The matrix holds only a positive scale, a turn and a move, so it splits cleanly
                // into the three parts the transform takes.
                Matrix4x4.Decompose(m, out var scale, out var rot, out var pos);
                obj.Transform.LocalPosition = pos;
                obj.Transform.LocalRotation = rot;
                obj.Transform.LocalScale = scale;
                var r = obj.AddComponent<MeshRenderer>().Set(shape, mats[mat]);
                // The one setting that differs between the engine's static and dynamic variants.
                r.IsStatic = isStatic;
            }
            var cam = b.Create("Camera");
            cam.Transform.Position = new Vector3(0, 25f, -30f);
            cam.Transform.LookAt(new Vector3(0, 0, 60f));
            // The farthest corner of the field is about 201 units from the camera, so this far
            // plane cuts nothing off.
            cam.AddComponent<Camera>().FarPlane = 250f;
        });
        engine.Scenes.LoadScene("Bench");
        // A few frames run before timing, so that first-frame work is not measured.
        for (int i = 0; i < 5; i++) engine.Step(1f / 60f);
    }

    private void SetupRaw(bool merged)
    {
        OpenWindow();
        rawCamera = new Camera3D(new Vector3(0, 25f, -30f), new Vector3(0, 0, 60f), Vector3.UnitY, 60f, CameraProjection.Perspective);
        if (merged)
        {
            var (vertex, fragment) = Shaders.Lit(withLights: true, Texturing.None, unlit: false, brighten: false);
            rawShader = Raylib.LoadShaderFromMemory(vertex, fragment);
            // Set once, since the camera and lights never move in this variant.
            SetRawUniforms(rawShader);
            var data = new MeshData[Colors.Length];
            for (int i = 0; i < data.Length; i++) data[i] = new MeshData(1024, 1024);
            var chunks = new List<(MeshData Data, int Material)>();
            foreach (var (shape, m, mat) in Layout())
            {
                var geo = PrimitiveGeometry.Get(shape);
                // Checked before appending: a batch that the next shape would push past
                // MaxVertices is put aside and a new one started for that colour.
                if (data[mat].VertexCount + geo.VertexCount > MeshData.MaxVertices)
                {
                    chunks.Add((data[mat], mat));
                    data[mat] = new MeshData(1024, 1024);
                }
                data[mat].Append(geo, m);
            }
            // The last, still open batch of each colour has not been put aside by the loop above.
            for (int i = 0; i < data.Length; i++) chunks.Add((data[i], i));
            foreach (var (d, mat) in chunks)
            {
                rawMeshes.Add(RaylibRenderer.Upload(d));
                var material = Raylib.LoadMaterialDefault();
                // Material is a struct and the list stores a copy, so the shader has to be set
                // before Add.
                material.Shader = rawShader;
                material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(Colors[mat]);
                rawMaterials.Add(material);
            }
        }
        else
        {
            unitMeshes = new Mesh[6];
            // Uploaded in enum order so that a shape's number is its index; each shape Layout
            // yields must be numbered below 6.
            for (int i = 0; i < 6; i++) unitMeshes[i] = RaylibRenderer.Upload(PrimitiveGeometry.Get((MeshShape)i));
            for (int i = 0; i < Colors.Length; i++)
            {
                var material = Raylib.LoadMaterialDefault();
                material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(Colors[i]);
                rawMaterials.Add(material);
            }
            // Raylib expects the translation in the last column, System.Numerics keeps it in the
            // last row. Transposing here keeps that cost out of the timed loop.
            foreach (var (shape, m, mat) in Layout()) rawItems.Add(((int)shape, Matrix4x4.Transpose(m), mat));
        }
    }

    private static unsafe void SetRawUniforms(Shader s)
    {
        var amb = new Vector3(0.07f, 0.08f, 0.12f);
        var moonDir = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.5f));
        var moonColor = new Vector3(0.35f);
        int count = 8;
        float one = 1f;
        var pos = new Vector4[8];
        var dir = new Vector4[8];
        var col = new Vector4[8];
        for (int l = 0; l < 8; l++)
        {
            // Position and 1 / range; a point light's cone factor stays 1.
            pos[l] = new Vector4((l % 4 - 1.5f) * 20f, 5f, 15f + l / 4 * 30f, 1f / 18f);
            dir[l] = new Vector4(0, 1, 0, -2f);
            // The engine lamps' colour times their intensity of 2.5, rounded: (2.5, 1.875, 1.125)
            // becomes (2.5, 1.9, 1.1).
            col[l] = new Vector4(2.5f, 1.9f, 1.1f, 1f);
        }
        var eye = new Vector3(0, 25f, -30f);
        var fog = new Vector3(0.035f, 0.04f, 0.065f);
        // The start and the inverse of the fog's length, 1 / 61 or about 0.0164, so that (distance
        // - 9) times it runs from 0 at 9 m to 1 at 70 m.
        var fogRange = new Vector2(9f, 1f / (70f - 9f));
        var sky = new Vector3(0.02f, 0.025f, 0.05f);
        var black = Vector3.Zero;
        // Each name must match a uniform in the shader; one without a match gets location -1 and
        // its value goes nowhere.
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "ambient"), &amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "moonDir"), &moonDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "moonColor"), &moonColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "lightCount"), &count, ShaderUniformDataType.Int);
        // Arrays live on the heap and must be pinned while raylib reads them; the single values
        // are locals, whose address can be taken directly.
        fixed (Vector4* p = pos) Raylib.SetShaderValueV(s, Raylib.GetShaderLocation(s, "lightPosRange"), p, ShaderUniformDataType.Vec4, 8);
        fixed (Vector4* p = dir) Raylib.SetShaderValueV(s, Raylib.GetShaderLocation(s, "lightDirCone"), p, ShaderUniformDataType.Vec4, 8);
        fixed (Vector4* p = col) Raylib.SetShaderValueV(s, Raylib.GetShaderLocation(s, "lightColorKind"), p, ShaderUniformDataType.Vec4, 8);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "viewPos"), &eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "fogColor"), &fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "fogRange"), &fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "skyColor"), &sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "emissive"), &black, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "texScale"), &one, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Channels must lie within 0 to 1. The cast drops the fraction, so 0.55 becomes 140.25 and
    /// then 140.
    /// </summary>
    private static Color ToColor(RenderColor c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);

    /// <summary>
    /// Target limits this setup to the named benchmark, so each run opens one window and builds one
    /// scene.
    /// </summary>
    [GlobalSetup(Target = nameof(EngineStatic))]
    public void SetupEngineStatic() => SetupEngine(isStatic: true);

    [GlobalSetup(Target = nameof(EngineDynamic))]
    public void SetupEngineDynamic() => SetupEngine(isStatic: false);

    [GlobalSetup(Target = nameof(RawMerged))]
    public void SetupRawMerged() => SetupRaw(merged: true);

    [GlobalSetup(Target = nameof(RawPerPrimitive))]
    public void SetupRawPerPrimitive() => SetupRaw(merged: false);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Serves all four variants: fields the setup left null, empty or zero are passed over.
        // Graphics resources go before CloseWindow, which destroys the context they belong to.
        renderer?.Dispose();
        painter?.Dispose();
        engine?.Dispose();
        foreach (var m in rawMeshes) Raylib.UnloadMesh(m);
        foreach (var m in unitMeshes) Raylib.UnloadMesh(m);
        if (rawShader.Id != 0) Raylib.UnloadShader(rawShader);
        Raylib.CloseWindow();
    }

    [Benchmark, BenchmarkCategory("Static")]
    public void EngineStatic() => engine!.Step(1f / 60f);

    /// <summary>
    /// Results are grouped by category, so this is the baseline for EngineStatic only.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Static")]
    public void RawMerged()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(8, 10, 16, 255));
        Raylib.BeginMode3D(rawCamera);
        // The vertices were moved into world space when the batches were merged, hence the
        // identity matrix.
        for (int i = 0; i < rawMeshes.Count; i++) Raylib.DrawMesh(rawMeshes[i], rawMaterials[i], Matrix4x4.Identity);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [Benchmark, BenchmarkCategory("Dynamic")]
    public void EngineDynamic() => engine!.Step(1f / 60f);

    [Benchmark(Baseline = true), BenchmarkCategory("Dynamic")]
    public void RawPerPrimitive()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(8, 10, 16, 255));
        Raylib.BeginMode3D(rawCamera);
        // One DrawMesh call per primitive, 5000 a frame, with no sorting or culling in this loop.
        foreach (var (shape, m, mat) in rawItems) Raylib.DrawMesh(unitMeshes[shape], rawMaterials[mat], m);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }
}
