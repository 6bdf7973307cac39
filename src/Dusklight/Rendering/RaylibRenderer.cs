using System.Numerics;
using Dusklight.Engine;
using Raylib_cs;
using EngineMaterial = Dusklight.Engine.Material;
using RlMaterial = Raylib_cs.Material;

namespace Dusklight.App;

/// <summary>
/// Draws the engine's scene into the window each frame: merged static batches, and moving
/// renderers a group of alike shapes a draw (instanced), as uploaded meshes under the lit shader's variants (moon, ambient, the few local
/// lights that reach each piece, fog, emissive), opaque nearest first, transparent surfaces last,
/// then night vision, the fade and the UI.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IFrameSystem, IDisposable
{
    private readonly EngineHost engine;
    private readonly UiPainter ui;
    private readonly LitPrograms programs;
    private readonly Shader nightVision;
    private readonly Mesh[] unitMeshes = new Mesh[6];
    private readonly Dictionary<EngineMaterial, RlMaterial> materials = [];
    private readonly Dictionary<ProceduralTexture, Texture2D> textures = [];
    private readonly Dictionary<StaticBatch, BatchMeshes> uploaded = [];
    // Shared geometry of renderers and model parts (characters): uploaded once, drawn by every holder.
    private readonly Dictionary<MeshData, Mesh> sharedMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<StaticBatch> staleBatches = [];
    private readonly LightSelection lights = new();
    // Shader data of each candidate light, and the slots of one draw.
    private readonly Vector4[] candidatePosRange = new Vector4[LightSelection.MaxCandidates];
    private readonly Vector4[] candidateDirCone = new Vector4[LightSelection.MaxCandidates];
    private readonly Vector4[] candidateColor = new Vector4[LightSelection.MaxCandidates];
    private readonly Vector4[] slotPosRange = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] slotDirCone = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] slotColor = new Vector4[Shaders.MaxLights];
    // Room for a crowd in view from the start: grown in play, these lists were a frame's 200 KB of garbage.
    private DrawItem[] opaque = new DrawItem[2048];
    private DrawItem[] transparent = new DrawItem[256];
    private DrawItem[] sky = new DrawItem[16];
    private int opaqueCount, transparentCount, skyCount;
    private readonly EngineMaterial fallbackMaterial = new("Default") { Color = new RenderColor(0.6f, 0.6f, 0.6f) };
    private RenderTexture2D target;
    private int drawCalls, triangles, lightSlots, frame;
    private float pixelScale;
    private FrameLighting lighting;

    private readonly int locNvTime, locNvGain, locNvResolution;

    /// <summary>A batch's uploaded chunks, by the batch's chunk index; an empty chunk has no mesh.</summary>
    private sealed class BatchMeshes
    {
        public int Version = -1;
        public readonly List<ChunkMesh> Chunks = [];

        public void UnloadAll()
        {
            foreach (var c in Chunks) if (c.Loaded) Raylib.UnloadMesh(c.Mesh);
            Chunks.Clear();
        }
    }

    private struct ChunkMesh
    {
        public Mesh Mesh;
        public bool Loaded;
        public int Stamp;
        public Vector3 Min, Max;
    }

    private struct DrawItem
    {
        /// <summary>Opaque: distance of the nearest point (nearest drawn first); see-through: squared distance of the centre (farthest first).</summary>
        public float Distance;
        public Mesh Mesh;
        public EngineMaterial Material;
        public Matrix4x4 Matrix;
        public ulong Lights;
        /// <summary>Each vertex names its pattern, one of the four kept in the packed picture's channels.</summary>
        public bool Packed;
        /// <summary>Draws the members of the frame's instance group <see cref="Group"/> in one call.</summary>
        public bool Instanced;
        public int Group;
    }

    /// <summary>What every program gets once a frame.</summary>
    private struct FrameLighting
    {
        public Vector3 Eye, Ambient, MoonDir, MoonColor, Fog, Sky;
        public Vector2 FogRange;
        public float Brightness;
        public bool Brighten;
    }

    /// <param name="holdWorldAtStart">
    /// Show the first frames with the interface alone and warm the shader variants one a frame
    /// meanwhile, drawing the world once they are ready: a menu is up sooner, its street comes in
    /// a moment later. Off, the variants are warmed here and the world is drawn from the first frame.
    /// </param>
    public RaylibRenderer(EngineHost engine, UiPainter ui, bool holdWorldAtStart = false)
    {
        this.engine = engine;
        this.ui = ui;
        NativeHeap.KeepFreedMemory(engine.Log);
        programs = new LitPrograms(engine.Log);
        nightVision = Raylib.LoadShaderFromMemory(Shaders.PostVertex, Shaders.NightVisionFragment);
        locNvTime = Raylib.GetShaderLocation(nightVision, "time");
        locNvGain = Raylib.GetShaderLocation(nightVision, "gain");
        locNvResolution = Raylib.GetShaderLocation(nightVision, "resolution");
        for (int i = 0; i < unitMeshes.Length; i++) unitMeshes[i] = Upload(PrimitiveGeometry.Get((MeshShape)i));
        warmed = holdWorldAtStart ? 0 : -1;
        if (!holdWorldAtStart) WarmUp();
        // After the render registry's own step, which merges what this one uploads.
        engine.Rendering();
        engine.Scenes.AddLoadStep(new UploadAhead(this));
    }

    /// <summary>Readies what a scene loading in the background will draw first, so that its first frame uploads nothing.</summary>
    private sealed class UploadAhead(RaylibRenderer renderer) : ISceneLoadStep
    {
        public float Prepare(Scene scene, SceneLoadOperation load) => renderer.UploadEarly(scene, load);
    }

    private Scene? readiedScene;

    /// <summary>The loading scene's merged meshes, then the textures of all its materials and the shared meshes of all its renderers, shown or not yet.</summary>
    private float UploadEarly(Scene scene, SceneLoadOperation load)
    {
        var render = engine.Rendering();
        if (!SyncBatches(render, load)) return 0.5f;
        // Batches still to be merged are uploaded once they are.
        for (int i = 0; i < render.StaticBatches.Count; i++)
            if (render.StaticBatches[i] is { IsPending: true, IsDirty: true }) return 0.5f;
        if (readiedScene != scene)
        {
            readiedScene = scene;
            toReady.Clear();
            for (int i = scene.Roots.Count - 1; i >= 0; i--) toReady.Push(scene.Roots[i]);
        }
        // An object at a time, a slice's worth a frame: a town's textures and meshes take several.
        while (toReady.Count > 0)
        {
            var obj = toReady.Pop();
            Ready(obj);
            for (int i = obj.Transform.ChildCount - 1; i >= 0; i--) toReady.Push(obj.Transform.GetChild(i).Owner);
            if (load.OutOfTime && toReady.Count > 0) return 0.75f;
        }
        return 1f;
    }

    private readonly Stack<SceneObject> toReady = new();

    private void Ready(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer r) continue;
            MaterialFor(r.Material ?? fallbackMaterial);
            ReadyMesh(r.Mesh);
            if (r.Model is not { } model) continue;
            for (int p = 0; p < model.Parts.Count; p++)
            {
                MaterialFor(model.Parts[p].Material ?? r.Material ?? fallbackMaterial);
                ReadyMesh(model.Parts[p].Mesh);
            }
        }
    }

    private void ReadyMesh(MeshData? data)
    {
        for (var m = data; m is not null; m = m.Coarse) SharedMesh(m);
    }

    public int LastDrawCalls => drawCalls;

    /// <summary>Drawn over the UI just before the picture is shown (the frame-time graph).</summary>
    public Action? Overlay { get; init; }

    /// <summary>Light slots looped over in the last frame, summed over its draws (what the pixels paid for).</summary>
    public int LastLightSlots => lightSlots;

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
        if (data.HasColors)
        {
            mesh.AllocColors();
            data.Colors.CopyTo(new Span<byte>(mesh.Colors, data.VertexCount * 4));
        }
        if (data.HasSurface)
        {
            // Baked emissive colours and patterns ride in the tangent attribute (the lit shader reads no
            // tangents); meshes without it read raylib's default of 0 there.
            mesh.AllocTangents();
            data.Surface.CopyTo(new Span<float>(mesh.Tangents, data.VertexCount * 4));
        }
        if (data.HasBakedLight)
        {
            mesh.AllocTexCoords2();
            BakedLightPacking.Write(data, new Span<float>(mesh.TexCoords2, data.VertexCount * 2));
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Draws a box with every variant into the back buffer, opaque and see-through, then clears:
    /// the software rasteriser builds its code for each at the first draw (and keeps it in the
    /// driver's disk cache), which would otherwise stall the first frames of a level.
    /// </summary>
    private void WarmUp()
    {
        Raylib.BeginDrawing();
        for (int i = 0; i < VariantCount; i++) WarmUp(i);
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }

    // Variants warmed so far while the world is held back at start (-1: all of them, at construction).
    private int warmed;

    /// <summary>Draws variant <paramref name="index"/> into the back buffer, which the frame then clears.</summary>
    private void WarmUp(int index)
    {
        int single = programs.Set(brighten: false).Length;
        if (index >= single)
        {
            WarmUpInstanced(index - single);
            return;
        }
        var p = programs.Set(brighten: false)[index];
        if (p is null) return;
        var cam = new Camera3D(new Vector3(0, 0, -3), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        // A textured variant is built for its sampler's settings, so it warms up with a real texture.
        var rl = (p.Texturing switch
        {
            Texturing.Packed => PackedMaterial(),
            Texturing.Single => MaterialFor(WarmUpTextured),
            _ => MaterialFor(WarmUpPlain),
        }) with { Shader = p.Shader };
        Raylib.DrawMesh(unitMeshes[0], rl, Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(unitMeshes[0], rl, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// While the world is held back at start, one piece a frame after the first: each variant warmed,
    /// each surface texture made, then the scene's merged meshes built and uploaded; the next frame
    /// draws the world. Tells whether the world waits still.
    /// </summary>
    private bool HoldingWorld(RenderService render)
    {
        if (warmed < 0) return false;
        if (frame == 1) return true;
        int variants = VariantCount;
        int kinds = Enum.GetValues<ProceduralTexture>().Length;
        if (warmed < variants) WarmUp(warmed);
        else if (warmed < variants + kinds) TextureFor((ProceduralTexture)(warmed - variants));
        else if (warmed == variants + kinds)
        {
            render.PrepareFrame();
            SyncBatches(render);
        }
        else
        {
            warmed = -1;
            return false;
        }
        warmed++;
        return true;
    }

    private static readonly EngineMaterial WarmUpPlain = new("Warm-up");
    private static readonly EngineMaterial WarmUpTextured = new("Warm-up, textured") { Texture = ProceduralTexture.Noise };

    public void Step(EngineHost host)
    {
        var render = host.Rendering();
        drawCalls = 0;
        triangles = 0;
        lightSlots = 0;
        frame++;
        Raylib.BeginDrawing();
        // Merging, uploading and drawing the world wait with the world.
        bool world = !HoldingWorld(render);
        if (world)
        {
            render.PrepareFrame();
            SyncBatches(render);
        }

        var effects = render.Effects;
        var atmosphere = render.Atmosphere;
        var sky = Brighten(atmosphere?.SkyColor ?? new RenderColor(0.02f, 0.025f, 0.05f), effects.Brightness);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool post = effects.NightVision && Raylib.IsShaderValid(nightVision);
        var camera = render.MainCamera;
        // Resolution scale: the 3D view is drawn smaller and stretched to the window; the UI stays sharp.
        float scale = host.Display().ResolutionScale * (camera?.ResolutionScale ?? 1f);
        int vw = Math.Max(1, (int)(w * scale)), vh = Math.Max(1, (int)(h * scale));
        bool offscreen = post || vw != w || vh != h;
        if (offscreen && EnsureTarget(vw, vh)) worldInTarget = false;

        // While a scene loads behind this one (the loading screen), the world drawn last stays up:
        // its drifting street hardly moves in a second, and the frame's time goes to the load.
        bool keep = offscreen && world && worldInTarget && camera is not null && host.Scenes.LoadingInBackground;
        if (!keep)
        {
            if (offscreen) Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(ToColor(sky));
            if (camera is not null && world) DrawWorld(render, camera, atmosphere, w / (float)Math.Max(1, h), vh);
            worldInTarget = offscreen && world && camera is not null;
        }
        if (offscreen)
        {
            if (!keep) Raylib.EndTextureMode();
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
        if (Overlay is { } overlay)
        {
            overlay();
            // Out of raylib's batch now, so that a screenshot read before the frame ends has it.
            Rlgl.DrawRenderBatchActive();
        }

        render.LastDrawCalls = drawCalls;
        render.LastTriangles = triangles;
        render.LastLightTurns = lightSlots;
        var display = host.Display();
        if (display.ScreenshotRequest is { } path)
        {
            display.ScreenshotRequest = null;
            LastScreenshot = (path, SaveScreenshot(host.Log, path));
        }
        Raylib.EndDrawing();
    }

    /// <summary>The last screenshot asked for, and whether it was written.</summary>
    public (string Path, bool Saved)? LastScreenshot { get; private set; }

    private static bool SaveScreenshot(Log log, string path)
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
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"The screenshot could not be written to '{path}': {ex.Message}");
            return false;
        }
    }

    /// <summary>An off-screen picture of the window's view size; true when it was made anew (nothing drawn in it yet).</summary>
    private bool EnsureTarget(int w, int h)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return false;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return true;
    }

    // The off-screen picture holds the world as last drawn (what a frame during a background load shows again).
    private bool worldInTarget;

    private static RenderColor Brighten(RenderColor c, float brightness) => new(
        ScreenEffects.ApplyBrightness(c.R, brightness), ScreenEffects.ApplyBrightness(c.G, brightness), ScreenEffects.ApplyBrightness(c.B, brightness), c.A);

    private void DrawWorld(RenderService render, Camera camera, Atmosphere? atmosphere, float aspect, int viewHeight)
    {
        var eye = camera.Transform.Position;
        float reach = ViewCulling.Reach(camera, atmosphere);
        bool fogOn = atmosphere?.FogEnabled ?? true;
        var frustum = Frustum.For(camera, aspect);
        pixelScale = ViewCulling.PixelScale(camera.FieldOfView, viewHeight);
        lights.Clear();
        lights.Gather(render.Lights, eye, reach, frustum);
        PrepareLighting(render, eye, atmosphere, fogOn);
        Collect(render, eye, reach, frustum);

        var cam3d = new Camera3D(eye, eye + camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, CameraProjection.Perspective);
        if (skyCount > 0)
        {
            // Unlit things past the fog (the moon) are the sky: drawn first, behind everything, without depth.
            float far = camera.FarPlane;
            for (int i = 0; i < skyCount; i++) far = Math.Max(far, sky[i].Distance);
            Rlgl.SetClipPlanes(camera.NearPlane, far);
            Raylib.BeginMode3D(cam3d);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < skyCount; i++) Draw(sky[i]);
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            Rlgl.DrawRenderBatchActive();
        }
        // The far plane at the fog's end: the fog has faded into the sky's colour there.
        Rlgl.SetClipPlanes(camera.NearPlane, Math.Max(camera.NearPlane * 2f, reach));
        Raylib.BeginMode3D(cam3d);
        // Nearest first, so hidden pixels fail the depth test before they are shaded.
        opaque.AsSpan(0, opaqueCount).Sort(NearFirst);
        for (int i = 0; i < opaqueCount; i++) Draw(opaque[i]);
        if (transparentCount > 0)
        {
            transparent.AsSpan(0, transparentCount).Sort(FarFirst);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparentCount; i++) Draw(transparent[i]);
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
        Array.Clear(sky, 0, skyCount);
    }

    /// <summary>Queues what may show this frame, each piece with the lights that reach it.</summary>
    private void Collect(RenderService render, Vector3 eye, float reach, in Frustum frustum)
    {
        opaqueCount = transparentCount = skyCount = 0;
        var batches = render.StaticBatches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.IsPending || !uploaded.TryGetValue(b, out var gpu)) continue;
            var mat = b.Material ?? fallbackMaterial;
            foreach (var chunk in gpu.Chunks)
            {
                if (!chunk.Loaded) continue;
                var (mesh, min, max) = (chunk.Mesh, chunk.Min, chunk.Max);
                switch (ViewCulling.Box(eye, frustum, reach, min, max, mat.Unlit))
                {
                    case CullResult.Sky:
                        Queue(ref sky, ref skyCount, mesh, mat, Matrix4x4.Identity, Vector3.Distance(eye, (min + max) * 0.5f) + (max - min).Length(), 0);
                        break;
                    case CullResult.Drawn:
                        ulong mask = mat.Unlit ? 0 : lights.ForBox(min, max, b.BakesLights);
                        if (mat.IsTransparent) Queue(ref transparent, ref transparentCount, mesh, mat, Matrix4x4.Identity, Vector3.DistanceSquared(eye, (min + max) * 0.5f), mask);
                        else Queue(ref opaque, ref opaqueCount, mesh, mat, Matrix4x4.Identity, Frustum.DistanceToBox(eye, min, max), mask, b.MixesPatterns);
                        break;
                }
            }
        }

        QueueDynamic(render, new DrawView(eye, reach, frustum, pixelScale));
    }

    private Mesh SharedMesh(MeshData data)
    {
        if (!sharedMeshes.TryGetValue(data, out var mesh))
        {
            mesh = Upload(data);
            sharedMeshes[data] = mesh;
        }
        return mesh;
    }

    private static void Queue(ref DrawItem[] list, ref int count, Mesh mesh, EngineMaterial material, in Matrix4x4 world, float distance, ulong mask, bool packed = false)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = new DrawItem { Distance = distance, Mesh = mesh, Material = material, Matrix = world, Lights = mask, Packed = packed };
    }

    // Cached delegates: sorting with them allocates nothing.
    private static readonly Comparison<DrawItem> NearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<DrawItem> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    private void Draw(in DrawItem item)
    {
        if (item.Instanced)
        {
            DrawGroup(item);
            return;
        }
        var material = item.Material;
        int count = LightSelection.CountOf(item.Lights);
        var texturing = item.Packed ? Texturing.Packed : material.Texture != ProceduralTexture.None ? Texturing.Single : Texturing.None;
        var rl = item.Packed ? PackedMaterial() : MaterialFor(material);
        rl.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(material.Color);
        var program = programs.For(count, texturing, material.Unlit, lighting.Brighten);
        if (program is not null)
        {
            rl.Shader = program.Shader;
            Prepare(program, material, item.Lights);
            lightSlots += program.WithLights ? count : 0;
        }
        // raylib keeps matrices column by column: the transpose of System.Numerics' layout.
        Raylib.DrawMesh(item.Mesh, rl, Matrix4x4.Transpose(item.Matrix));
        drawCalls++;
        triangles += item.Mesh.TriangleCount;
    }

    private RlMaterial packedMaterial;

    /// <summary>The material of merged meshes that mix patterns: the four grey patterns in one picture's channels.</summary>
    private RlMaterial PackedMaterial()
    {
        if (packedMaterial.Maps == null)
        {
            packedMaterial = Raylib.LoadMaterialDefault();
            var t = TextureFactory.CreatePacked();
            textures[(ProceduralTexture)(-1)] = t;
            Raylib.SetMaterialTexture(ref packedMaterial, MaterialMapIndex.Albedo, t);
        }
        return packedMaterial;
    }

    private RlMaterial MaterialFor(EngineMaterial m)
    {
        if (!materials.TryGetValue(m, out var rl))
        {
            rl = Raylib.LoadMaterialDefault();
            if (m.Texture != ProceduralTexture.None) Raylib.SetMaterialTexture(ref rl, MaterialMapIndex.Albedo, TextureFor(m.Texture));
            materials[m] = rl;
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

    /// <summary>The frame's view, fog, moon and ambient, and each candidate light as the shader takes it.</summary>
    private void PrepareLighting(RenderService render, Vector3 eye, Atmosphere? atmosphere, bool fogOn)
    {
        render.CollectLights(eye, Span<Light?>.Empty, out var moon, out var ambient);
        var fogColor = atmosphere?.FogColor ?? new RenderColor(0.035f, 0.04f, 0.065f);
        var skyColor = atmosphere?.SkyColor ?? new RenderColor(0.02f, 0.025f, 0.05f);
        float start = atmosphere?.FogStart ?? ViewCulling.DefaultFogStart, end = atmosphere?.FogEnd ?? ViewCulling.DefaultFogEnd;
        float brightness = render.Effects.Brightness;
        lighting = new FrameLighting
        {
            Eye = eye,
            Ambient = new Vector3(ambient.R, ambient.G, ambient.B),
            MoonDir = moon is null ? -Vector3.UnitY : Vector3.Normalize(moon.Direction),
            MoonColor = moon is null ? Vector3.Zero : new Vector3(moon.Color.R, moon.Color.G, moon.Color.B) * moon.Intensity,
            Fog = new Vector3(fogColor.R, fogColor.G, fogColor.B),
            Sky = new Vector3(skyColor.R, skyColor.G, skyColor.B),
            FogRange = fogOn ? new Vector2(start, 1f / Math.Max(end - start, 0.01f)) : Vector2.Zero,
            Brightness = brightness,
            Brighten = MathF.Abs(brightness - 1f) > 1e-4f,
        };
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            var color = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            candidatePosRange[i] = new Vector4(l.Position, 1f / l.Range);
            if (l.Kind == LightKind.Spot)
            {
                float outer = MathF.Cos(l.SpotAngle * 0.5f * MathF.PI / 180f);
                candidateDirCone[i] = new Vector4(Vector3.Normalize(l.Direction), outer);
                // Full light from 40 % of the way between the cone's edge and its axis.
                candidateColor[i] = new Vector4(color, 1f / Math.Max((1f - outer) * 0.4f, 1e-4f));
            }
            else
            {
                candidateDirCone[i] = new Vector4(Vector3.UnitY, -2f);
                candidateColor[i] = new Vector4(color, 1f);
            }
        }
    }

    /// <summary>Sets on <paramref name="p"/> what changed since its last draw: the frame's values, the material's, the lights'.</summary>
    private void Prepare(LitProgram p, EngineMaterial material, ulong mask)
    {
        var s = p.Shader;
        if (p.FrameStamp != frame)
        {
            p.FrameStamp = frame;
            p.Material = null;
            var f = lighting;
            Raylib.SetShaderValue(s, p.Ambient, &f.Ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.MoonDir, &f.MoonDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.MoonColor, &f.MoonColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.ViewPos, &f.Eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.FogColor, &f.Fog, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.SkyColor, &f.Sky, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.FogRange, &f.FogRange, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(s, p.Brightness, &f.Brightness, ShaderUniformDataType.Float);
        }
        if (!ReferenceEquals(p.Material, material))
        {
            p.Material = material;
            var e = new Vector3(material.Emissive.R, material.Emissive.G, material.Emissive.B);
            float scale = material.TextureScale;
            Raylib.SetShaderValue(s, p.Emissive, &e, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.TexScale, &scale, ShaderUniformDataType.Float);
        }
        if (!p.WithLights || (p.LightsStamp == frame && p.LightMask == mask)) return;
        p.LightsStamp = frame;
        p.LightMask = mask;
        int slot = 0;
        for (ulong m = mask; m != 0 && slot < Shaders.MaxLights; m &= m - 1)
        {
            int i = System.Numerics.BitOperations.TrailingZeroCount(m);
            slotPosRange[slot] = candidatePosRange[i];
            slotDirCone[slot] = candidateDirCone[i];
            slotColor[slot] = candidateColor[i];
            slot++;
        }
        Raylib.SetShaderValue(s, p.LightCount, &slot, ShaderUniformDataType.Int);
        fixed (Vector4* a = slotPosRange) Raylib.SetShaderValueV(s, p.LightPosRange, a, ShaderUniformDataType.Vec4, slot);
        fixed (Vector4* a = slotDirCone) Raylib.SetShaderValueV(s, p.LightDirCone, a, ShaderUniformDataType.Vec4, slot);
        fixed (Vector4* a = slotColor) Raylib.SetShaderValueV(s, p.LightColorKind, a, ShaderUniformDataType.Vec4, slot);
    }

    /// <summary>Uploads merged meshes that changed and frees those of batches gone; with <paramref name="load"/>, stops when its slice is spent (false).</summary>
    private bool SyncBatches(RenderService render, SceneLoadOperation? load = null)
    {
        var batches = render.StaticBatches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            // A loading scene's batches are uploaded by its load, a slice at a time.
            if (load is null && b.IsPending) continue;
            if (load is { OutOfTime: true } && (!uploaded.TryGetValue(b, out var had) || had.Version != b.Version)) return false;
            if (!uploaded.TryGetValue(b, out var gpu))
            {
                gpu = new BatchMeshes();
                uploaded[b] = gpu;
            }
            if (gpu.Version == b.Version) continue;
            // Only the chunks whose content changed; those left empty or gone free their meshes. A load's
            // slice may end inside a town's batch: the next goes on from there, as the stamps show.
            for (int c = 0; c < b.ChunkCount; c++)
            {
                if (c == gpu.Chunks.Count) gpu.Chunks.Add(default);
                var slot = gpu.Chunks[c];
                int stamp = b.GetChunkStamp(c);
                // Stamps start at 1: a slot never filled has 0.
                if (slot.Stamp == stamp) continue;
                if (load is { OutOfTime: true } && b.IsPending) return false;
                if (slot.Loaded) Raylib.UnloadMesh(slot.Mesh);
                var chunk = b.GetChunk(c);
                slot = new ChunkMesh { Stamp = stamp, Loaded = chunk.VertexCount > 0, Min = chunk.BoundsMin, Max = chunk.BoundsMax };
                if (slot.Loaded) slot.Mesh = Upload(chunk);
                gpu.Chunks[c] = slot;
            }
            for (int c = gpu.Chunks.Count - 1; c >= b.ChunkCount; c--)
            {
                if (gpu.Chunks[c].Loaded) Raylib.UnloadMesh(gpu.Chunks[c].Mesh);
                gpu.Chunks.RemoveAt(c);
            }
            gpu.Version = b.Version;
        }
        if (uploaded.Count == batches.Count) return true;
        // Batches that left (their scene was unloaded): free their meshes.
        foreach (var b in uploaded.Keys)
        {
            bool live = false;
            for (int i = 0; i < batches.Count && !live; i++) live = ReferenceEquals(batches[i], b);
            if (!live) staleBatches.Add(b);
        }
        foreach (var b in staleBatches)
        {
            uploaded[b].UnloadAll();
            uploaded.Remove(b);
        }
        staleBatches.Clear();
        return true;
    }

    private static Color ToColor(RenderColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.ClampedAlpha * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        foreach (var gpu in uploaded.Values) gpu.UnloadAll();
        uploaded.Clear();
        foreach (var m in unitMeshes) Raylib.UnloadMesh(m);
        foreach (var m in sharedMeshes.Values) Raylib.UnloadMesh(m);
        sharedMeshes.Clear();
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        // The maps were allocated by raylib for each material; the shaders and textures are freed on their own.
        foreach (var m in materials.Values) Raylib.MemFree(m.Maps);
        materials.Clear();
        if (packedMaterial.Maps != null) Raylib.MemFree(packedMaterial.Maps);
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        DisposeInstancing();
        programs.Dispose();
        Raylib.UnloadShader(nightVision);
    }
}
