using System.Numerics;
using Dusklight.Engine;
using Raylib_cs;
using EngineMaterial = Dusklight.Engine.Material;
using RlMaterial = Raylib_cs.Material;

namespace Dusklight.App;

/// <summary>
/// Draws the engine's scene into the window each frame: merged static batches and single
/// renderers as uploaded meshes under the lighting shader (moon, ambient, up to eight local
/// lights, fog, emissive), transparent surfaces last, then night vision, the fade and the UI.
/// </summary>
internal sealed unsafe class RaylibRenderer : IFrameSystem, IDisposable
{
    private readonly EngineHost engine;
    private readonly UiPainter ui;
    private readonly Shader lit;
    private readonly Shader nightVision;
    private readonly Mesh[] unitMeshes = new Mesh[6];
    private readonly Dictionary<EngineMaterial, RlMaterial> materials = [];
    private readonly Dictionary<ProceduralTexture, Texture2D> textures = [];
    private readonly Dictionary<StaticBatch, BatchMeshes> uploaded = [];
    private readonly List<StaticBatch> staleBatches = [];
    private readonly Light?[] localLights = new Light?[Shaders.MaxLights];
    private readonly Vector4[] lightPosRange = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] lightDirCone = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] lightColorKind = new Vector4[Shaders.MaxLights];
    private Transparent[] transparent = new Transparent[64];
    private int transparentCount;
    private readonly EngineMaterial fallbackMaterial = new("Default") { Color = new RenderColor(0.6f, 0.6f, 0.6f) };
    private RenderTexture2D target;
    private EngineMaterial? boundMaterial;
    private int drawCalls, triangles;

    private readonly int locEmissive, locTexScale, locUseTexture, locUnlit, locAmbient, locMoonDir, locMoonColor,
        locLightCount, locLightPosRange, locLightDirCone, locLightColorKind, locViewPos, locFogColor, locFogRange, locBrightness;
    private readonly int locNvTime, locNvGain, locNvResolution;

    private sealed class BatchMeshes
    {
        public int Version = -1;
        public readonly List<(Mesh Mesh, Vector3 Min, Vector3 Max)> Meshes = [];
    }

    private struct Transparent
    {
        public float Distance;
        public Mesh Mesh;
        public EngineMaterial Material;
        public Matrix4x4 Matrix;
    }

    public RaylibRenderer(EngineHost engine, UiPainter ui)
    {
        this.engine = engine;
        this.ui = ui;
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        nightVision = Raylib.LoadShaderFromMemory(Shaders.PostVertex, Shaders.NightVisionFragment);
        if (!Raylib.IsShaderValid(lit)) engine.Log.Error("The lighting shader did not compile; the scene will look flat.");
        locEmissive = Loc(lit, "emissive");
        locTexScale = Loc(lit, "texScale");
        locUseTexture = Loc(lit, "useTexture");
        locUnlit = Loc(lit, "unlit");
        locAmbient = Loc(lit, "ambient");
        locMoonDir = Loc(lit, "moonDir");
        locMoonColor = Loc(lit, "moonColor");
        locLightCount = Loc(lit, "lightCount");
        locLightPosRange = Loc(lit, "lightPosRange");
        locLightDirCone = Loc(lit, "lightDirCone");
        locLightColorKind = Loc(lit, "lightColorKind");
        locViewPos = Loc(lit, "viewPos");
        locFogColor = Loc(lit, "fogColor");
        locFogRange = Loc(lit, "fogRange");
        locBrightness = Loc(lit, "brightness");
        locNvTime = Loc(nightVision, "time");
        locNvGain = Loc(nightVision, "gain");
        locNvResolution = Loc(nightVision, "resolution");
        for (int i = 0; i < unitMeshes.Length; i++) unitMeshes[i] = Upload(PrimitiveGeometry.Get((MeshShape)i));
    }

    private static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    public int LastDrawCalls => drawCalls;

    /// <summary>Uploads geometry as a static GPU mesh (16-bit indices).</summary>
    internal static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        data.Positions.CopyTo(new Span<float>(mesh.Vertices, data.VertexCount * 3));
        data.Normals.CopyTo(new Span<float>(mesh.Normals, data.VertexCount * 3));
        data.TexCoords.CopyTo(new Span<float>(mesh.TexCoords, data.VertexCount * 2));
        data.Indices.CopyTo(new Span<ushort>(mesh.Indices, data.IndexCount));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Step(EngineHost host)
    {
        var render = host.Rendering();
        render.PrepareFrame();
        SyncBatches(render);
        drawCalls = 0;
        triangles = 0;
        boundMaterial = null;

        var effects = render.Effects;
        var atmosphere = render.Atmosphere;
        var sky = Brighten(atmosphere?.SkyColor ?? new RenderColor(0.02f, 0.025f, 0.05f), effects.Brightness);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool post = effects.NightVision && Raylib.IsShaderValid(nightVision);
        // Resolution scale: the 3D view is drawn smaller and stretched to the window; the UI stays sharp.
        float scale = host.Display().ResolutionScale;
        int vw = Math.Max(1, (int)(w * scale)), vh = Math.Max(1, (int)(h * scale));
        bool offscreen = post || vw != w || vh != h;
        if (offscreen) EnsureTarget(vw, vh);

        Raylib.BeginDrawing();
        if (offscreen) Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(ToColor(sky));
        var camera = render.MainCamera;
        if (camera is not null) DrawWorld(render, camera, atmosphere);
        if (offscreen)
        {
            Raylib.EndTextureMode();
            Raylib.ClearBackground(Color.Black);
            if (post)
            {
                float t = host.Time.UnscaledTime, gain = effects.NightVisionGain;
                var res = new Vector2(w, h);
                Raylib.SetShaderValue(nightVision, locNvTime, &t, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(nightVision, locNvGain, &gain, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(nightVision, locNvResolution, &res, ShaderUniformDataType.Vec2);
                Raylib.BeginShaderMode(nightVision);
            }
            var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
            Raylib.DrawTexturePro(target.Texture, source, new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
            if (post) Raylib.EndShaderMode();
        }
        var fade = effects.Fade;
        if (fade.ClampedAlpha > 0f) Raylib.DrawRectangle(0, 0, w, h, ToColor(fade));

        if (host.GetService<UiSystem>() is { } uiSystem) ui.Paint(uiSystem.BuildDrawList());

        render.LastDrawCalls = drawCalls;
        render.LastTriangles = triangles;
        var display = host.Display();
        if (display.ScreenshotRequest is { } path)
        {
            display.ScreenshotRequest = null;
            SaveScreenshot(host.Log, path);
        }
        Raylib.EndDrawing();
    }

    private static void SaveScreenshot(Log log, string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) log.Info($"Screenshot saved to '{full}'.");
            else log.Error($"The screenshot could not be written to '{full}'.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"The screenshot could not be written to '{path}': {ex.Message}");
        }
    }

    private void EnsureTarget(int w, int h)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    private static RenderColor Brighten(RenderColor c, float brightness) => new(
        ScreenEffects.ApplyBrightness(c.R, brightness), ScreenEffects.ApplyBrightness(c.G, brightness), ScreenEffects.ApplyBrightness(c.B, brightness), c.A);

    private void DrawWorld(RenderService render, Camera camera, Atmosphere? atmosphere)
    {
        var eye = camera.Transform.Position;
        var cam3d = new Camera3D(eye, eye + camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(camera.NearPlane, camera.FarPlane);
        SetFrameUniforms(render, eye, atmosphere);
        Raylib.BeginMode3D(cam3d);

        transparentCount = 0;
        // Nothing beyond the far plane, or wholly lost in fog, can be seen.
        float reach = camera.FarPlane;
        if (atmosphere is null || atmosphere.FogEnabled) reach = Math.Min(reach, atmosphere?.FogEnd ?? 60f);
        var frustum = Frustum.For(camera, Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight()));
        var batches = render.StaticBatches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!uploaded.TryGetValue(b, out var gpu)) continue;
            var mat = b.Material ?? fallbackMaterial;
            foreach (var (mesh, min, max) in gpu.Meshes)
            {
                if (Frustum.DistanceToBox(eye, min, max) > reach || !frustum.Intersects(min, max)) continue;
                if (mat.IsTransparent) QueueTransparent(mesh, mat, Matrix4x4.Identity, eye, (min + max) * 0.5f);
                else Draw(mesh, mat, Matrix4x4.Identity);
            }
        }

        var renderers = render.DynamicRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var world = r.WorldMatrix;
            if (r.Model is { } model)
            {
                var parts = model.Parts;
                for (int p = 0; p < parts.Count; p++)
                {
                    var m = parts[p].LocalMatrix * world;
                    if (Visible(m, eye, reach, frustum))
                        DrawShape(parts[p].Shape, parts[p].Material ?? r.Material ?? fallbackMaterial, m, eye);
                }
            }
            else if (Visible(world, eye, reach, frustum))
            {
                DrawShape(r.Shape, r.Material ?? fallbackMaterial, world, eye);
            }
        }

        if (transparentCount > 0)
        {
            // A span sort with a cached comparison: Array.Sort with a comparer makes a delegate per call.
            transparent.AsSpan(0, transparentCount).Sort(FarFirst.Comparison);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparentCount; i++)
            {
                ref var t = ref transparent[i];
                Draw(t.Mesh, t.Material, t.Matrix);
            }
            Rlgl.EnableDepthMask();
            Array.Clear(transparent, 0, transparentCount);
        }
        Raylib.EndMode3D();
    }

    /// <summary>Whether a unit shape placed by <paramref name="m"/> may show: its bounding sphere against reach and the view volume.</summary>
    private static bool Visible(in Matrix4x4 m, Vector3 eye, float reach, in Frustum frustum)
    {
        var centre = m.Translation;
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        // Unit shapes reach at most 1 from their centre (the capsule's ends).
        float radius = MathF.Sqrt(Math.Max(sx, Math.Max(sy, sz)));
        return Vector3.Distance(centre, eye) - radius <= reach && frustum.Intersects(centre, radius);
    }

    private void DrawShape(MeshShape shape, EngineMaterial material, in Matrix4x4 world, Vector3 eye)
    {
        var mesh = unitMeshes[(int)shape];
        if (material.IsTransparent) QueueTransparent(mesh, material, world, eye, world.Translation);
        else Draw(mesh, material, world);
    }

    private void QueueTransparent(Mesh mesh, EngineMaterial material, in Matrix4x4 world, Vector3 eye, Vector3 at)
    {
        if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
        transparent[transparentCount++] = new Transparent
        {
            Distance = Vector3.DistanceSquared(eye, at), Mesh = mesh, Material = material, Matrix = world,
        };
    }

    private sealed class FarFirst : IComparer<Transparent>
    {
        public static readonly FarFirst Instance = new();
        public static readonly Comparison<Transparent> Comparison = Instance.Compare;
        public int Compare(Transparent a, Transparent b) => b.Distance.CompareTo(a.Distance);
    }

    private void Draw(Mesh mesh, EngineMaterial material, in Matrix4x4 world)
    {
        var rl = Bind(material);
        // raylib keeps matrices column by column: the transpose of System.Numerics' layout.
        Raylib.DrawMesh(mesh, rl, Matrix4x4.Transpose(world));
        drawCalls++;
        triangles += mesh.TriangleCount;
    }

    private RlMaterial Bind(EngineMaterial m)
    {
        if (!materials.TryGetValue(m, out var rl))
        {
            rl = Raylib.LoadMaterialDefault();
            rl.Shader = lit;
            if (m.Texture != ProceduralTexture.None) Raylib.SetMaterialTexture(ref rl, MaterialMapIndex.Albedo, TextureFor(m.Texture));
            materials[m] = rl;
        }
        rl.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(m.Color);
        if (!ReferenceEquals(boundMaterial, m))
        {
            boundMaterial = m;
            var e = new Vector3(m.Emissive.R, m.Emissive.G, m.Emissive.B);
            float scale = m.TextureScale;
            int useTex = m.Texture != ProceduralTexture.None ? 1 : 0, unlit = m.Unlit ? 1 : 0;
            Raylib.SetShaderValue(lit, locEmissive, &e, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, locTexScale, &scale, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, locUseTexture, &useTex, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(lit, locUnlit, &unlit, ShaderUniformDataType.Int);
        }
        return rl;
    }

    private Texture2D TextureFor(ProceduralTexture kind)
    {
        if (!textures.TryGetValue(kind, out var t))
        {
            t = TextureFactory.Create(kind);
            textures[kind] = t;
        }
        return t;
    }

    private void SetFrameUniforms(RenderService render, Vector3 eye, Atmosphere? atmosphere)
    {
        int count = render.CollectLights(eye, localLights, out var moon, out var ambient);
        var amb = new Vector3(ambient.R, ambient.G, ambient.B);
        var moonDir = moon is null ? -Vector3.UnitY : Vector3.Normalize(moon.Direction);
        var moonColor = moon is null ? Vector3.Zero : new Vector3(moon.Color.R, moon.Color.G, moon.Color.B) * moon.Intensity;
        for (int i = 0; i < count; i++)
        {
            var l = localLights[i]!;
            bool spot = l.Kind == LightKind.Spot;
            lightPosRange[i] = new Vector4(l.Position, l.Range);
            lightDirCone[i] = new Vector4(spot ? Vector3.Normalize(l.Direction) : Vector3.UnitY, MathF.Cos(l.SpotAngle * 0.5f * MathF.PI / 180f));
            lightColorKind[i] = new Vector4(new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity, spot ? 1f : 0f);
            localLights[i] = null;
        }
        bool fogOn = atmosphere?.FogEnabled ?? true;
        var fogColor = atmosphere?.FogColor ?? new RenderColor(0.035f, 0.04f, 0.065f);
        var fog = new Vector3(fogColor.R, fogColor.G, fogColor.B);
        var fogRange = fogOn ? new Vector2(atmosphere?.FogStart ?? 8f, atmosphere?.FogEnd ?? 60f) : Vector2.Zero;
        Raylib.SetShaderValue(lit, locAmbient, &amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locMoonDir, &moonDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locMoonColor, &moonColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locLightCount, &count, ShaderUniformDataType.Int);
        fixed (Vector4* p = lightPosRange) Raylib.SetShaderValueV(lit, locLightPosRange, p, ShaderUniformDataType.Vec4, Shaders.MaxLights);
        fixed (Vector4* p = lightDirCone) Raylib.SetShaderValueV(lit, locLightDirCone, p, ShaderUniformDataType.Vec4, Shaders.MaxLights);
        fixed (Vector4* p = lightColorKind) Raylib.SetShaderValueV(lit, locLightColorKind, p, ShaderUniformDataType.Vec4, Shaders.MaxLights);
        Raylib.SetShaderValue(lit, locViewPos, &eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locFogColor, &fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locFogRange, &fogRange, ShaderUniformDataType.Vec2);
        float brightness = render.Effects.Brightness;
        Raylib.SetShaderValue(lit, locBrightness, &brightness, ShaderUniformDataType.Float);
    }

    private void SyncBatches(RenderService render)
    {
        var batches = render.StaticBatches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!uploaded.TryGetValue(b, out var gpu))
            {
                gpu = new BatchMeshes();
                uploaded[b] = gpu;
            }
            if (gpu.Version == b.Version) continue;
            foreach (var m in gpu.Meshes) Raylib.UnloadMesh(m.Mesh);
            gpu.Meshes.Clear();
            for (int c = 0; c < b.ChunkCount; c++)
            {
                var chunk = b.GetChunk(c);
                if (chunk.VertexCount > 0) gpu.Meshes.Add((Upload(chunk), chunk.BoundsMin, chunk.BoundsMax));
            }
            gpu.Version = b.Version;
        }
        if (uploaded.Count == batches.Count) return;
        // Batches that left (their scene was unloaded): free their meshes.
        foreach (var b in uploaded.Keys)
        {
            bool live = false;
            for (int i = 0; i < batches.Count && !live; i++) live = ReferenceEquals(batches[i], b);
            if (!live) staleBatches.Add(b);
        }
        foreach (var b in staleBatches)
        {
            foreach (var m in uploaded[b].Meshes) Raylib.UnloadMesh(m.Mesh);
            uploaded.Remove(b);
        }
        staleBatches.Clear();
    }

    private static Color ToColor(RenderColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.ClampedAlpha * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        foreach (var gpu in uploaded.Values) foreach (var m in gpu.Meshes) Raylib.UnloadMesh(m.Mesh);
        uploaded.Clear();
        foreach (var m in unitMeshes) Raylib.UnloadMesh(m);
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        // The maps were allocated by raylib for each material; the shader and textures are freed above.
        foreach (var m in materials.Values) Raylib.MemFree(m.Maps);
        materials.Clear();
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(nightVision);
    }
}
