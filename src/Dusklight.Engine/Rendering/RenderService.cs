using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// What an engine has to draw: cameras, lights, the atmosphere, renderers drawn one by one and
/// merged static batches. Components register themselves while shown; the window's renderer (or a
/// test) reads it each frame after <see cref="PrepareFrame"/>.
/// </summary>
public sealed partial class RenderService
{
    /// <summary>Most point and spot lights the lighting shader takes at once.</summary>
    public const int MaxLocalLights = 8;

    private readonly EngineHost engine;
    private readonly List<MeshRenderer> dynamic = [];
    private readonly List<MeshRenderer> merged = [];
    private readonly List<StaticBatch> batches = [];
    private readonly Dictionary<(MeshCombiner?, Material?, Scene?), StaticBatch> batchByKey = [];
    // Merged renderers of a scene loading in the background, registered ahead of its activation.
    private readonly List<MeshRenderer> early = [];
    private Scene? earlyScene;
    // What a batch of baked looks is drawn with: one per texture and lighting, and one for the lit patterns that mix.
    private readonly Dictionary<(ProceduralTexture, bool Unlit, bool Mixed), Material> bakedLooks = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Light> lights = [];
    private readonly List<Atmosphere> atmospheres = [];
    private readonly List<MeshRenderer> scratch = [];
    private bool anyDirty;

    internal RenderService(EngineHost engine)
    {
        this.engine = engine;
        bake = new StaticLightBake(engine.Log);
        engine.Scenes.SceneLoaded += scene =>
        {
            Effects.NightVision = false;
            // Batches of the scene just unloaded go now, also when no window asks for frames
            // (headless runs keep no meshes of scenes long gone); live batches wait for the renderer.
            DropDeadBatches();
            TakeOverEarly(scene);
        };
        engine.Scenes.AddLoadStep(new MergeAhead(this));
    }

    /// <summary>Merges the static geometry of a scene loading in the background, a few batches a slice.</summary>
    private sealed class MergeAhead(RenderService render) : ISceneLoadStep
    {
        public float Prepare(Scene scene, SceneLoadOperation load) => render.MergeEarly(scene, load);
    }

    private float MergeEarly(Scene scene, SceneLoadOperation load)
    {
        if (earlyScene != scene)
        {
            ForgetEarly();
            earlyScene = scene;
            for (int i = 0; i < scene.Roots.Count; i++) GatherMerged(scene.Roots[i], early);
            foreach (var r in early) Register(r, scene);
            for (int i = 0; i < scene.Roots.Count; i++) GatherStaticLights(scene.Roots[i]);
        }
        int dirty = 0, done = 0;
        bool worked = false;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!b.IsPending) continue;
            if (!b.IsDirty) { done++; continue; }
            dirty++;
            // Some work every slice, so the load always moves on; a town's batch takes several.
            if (worked && load.OutOfTime) continue;
            worked = true;
            if (!b.MergeSlice(bake, MergeBatchesInParts ? load : null)) continue;
            done++;
            dirty--;
        }
        return dirty == 0 ? 1f : done / (float)(done + dirty);
    }

    // What activation will register as merged: static renderers and those under a combiner, on objects that will be shown.
    private static void GatherMerged(SceneObject obj, List<MeshRenderer> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is MeshRenderer { Enabled: true, IsDestroyed: false } r && (r.IsStatic || r.Owner.GetComponentInParent<MeshCombiner>() is not null)) into.Add(r);
        for (int i = 0; i < obj.Transform.ChildCount; i++) GatherMerged(obj.Transform.GetChild(i).Owner, into);
    }

    /// <summary>The scene that loaded: its early batches are drawn from now on; renderers that did not come up leave them.</summary>
    private void TakeOverEarly(Scene scene)
    {
        if (earlyScene != scene)
        {
            ForgetEarly();
            return;
        }
        foreach (var r in early)
            if (!r.IsActiveAndEnabled) Unregister(r);
        if (bake.DropNotLive(scene)) MarkBakingDirty(scene);
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!b.IsPending) continue;
            b.IsPending = false;
            // Under the plain key again, unless a live batch already holds it.
            var key = (b.Combiner, b.Material, (Scene?)null);
            if (batchByKey.TryAdd(key, b)) batchByKey.Remove((b.Combiner, b.Material, scene));
        }
        early.Clear();
        earlyScene = null;
        anyDirty = true;
    }

    /// <summary>A background load given up: what it registered ahead goes.</summary>
    private void ForgetEarly()
    {
        foreach (var r in early) Unregister(r);
        if (earlyScene is not null) bake.DropNotLive(earlyScene);
        early.Clear();
        earlyScene = null;
    }

    public ScreenEffects Effects { get; } = new();

    /// <summary>Used when no <see cref="Atmosphere"/> is shown.</summary>
    public Atmosphere? Atmosphere
    {
        get
        {
            for (int i = 0; i < atmospheres.Count; i++) if (atmospheres[i].IsActiveAndEnabled) return atmospheres[i];
            return null;
        }
    }

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c.Owner.CompareTag(Camera.MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Renderers drawn one by one every frame (they may move).</summary>
    public IReadOnlyList<MeshRenderer> DynamicRenderers => dynamic;

    /// <summary>Merged static geometry, one batch per combiner and material.</summary>
    public IReadOnlyList<StaticBatch> StaticBatches => batches;

    public IReadOnlyList<Light> Lights => lights;

    /// <summary>
    /// A loading scene's batch is merged a part at a time, the load's clock read as it goes, instead of
    /// a whole batch a slice. Each loading frame is then short, but there are three times as many, and
    /// each draws the loading screen: under the software rasteriser the wait grew from 0.3-0.4 s to
    /// 0.45-0.55 s, so it is off unless the loading screen's frame is cheap.
    /// </summary>
    public bool MergeBatchesInParts { get; set; }

    /// <summary>Set by the renderer each frame: draw calls and triangles of the last frame.</summary>
    public int LastDrawCalls { get; set; }
    public int LastTriangles { get; set; }

    /// <summary>Set by the renderer each frame: turns of the lit shader's light loop over the last frame's draws (lights summed over draws).</summary>
    public int LastLightTurns { get; set; }

    // ---- registration ------------------------------------------------------------------

    internal void Register(MeshRenderer r) => Register(r, null);

    /// <summary>Registers a renderer; one of a scene still loading (<paramref name="loading"/>) goes into batches of that scene, kept from drawing.</summary>
    private void Register(MeshRenderer r, Scene? loading)
    {
        if (r.RegistryIndex >= 0) return;
        var combiner = r.Owner.GetComponentInParent<MeshCombiner>();
        if (combiner is null && !r.IsStatic)
        {
            r.RegistryIndex = dynamic.Count;
            dynamic.Add(r);
            return;
        }
        r.RegistryIndex = merged.Count;
        r.Registration++;
        merged.Add(r);
        if (combiner is not null) combiner.Members.Add(r);
        if (r.Model is { } model)
        {
            for (int p = 0; p < model.Parts.Count; p++)
            {
                var m = model.Parts[p].Material ?? r.Material;
                BatchFor(combiner, m, loading).Add(r, p, m);
            }
        }
        else
        {
            r.Batch = BatchFor(combiner, r.Material, loading);
            r.Batch.Add(r, -1, r.Material);
        }
        anyDirty = true;
    }

    internal void Unregister(MeshRenderer r)
    {
        int index = r.RegistryIndex;
        if (index < 0) return;
        var list = IsMergedAt(index, r) ? merged : dynamic;
        int last = list.Count - 1;
        list[index] = list[last];
        list[index].RegistryIndex = index;
        list.RemoveAt(last);
        r.RegistryIndex = -1;
        if (list == merged)
        {
            MarkBatchesDirty(r);
            r.Batch = null;
            r.Owner.GetComponentInParent<MeshCombiner>()?.Members.Remove(r);
        }
    }

    private bool IsMergedAt(int index, MeshRenderer r) => index < merged.Count && merged[index] == r;

    /// <summary>A merged renderer left, or was hidden or shown by its combiner: the batches that hold it merge its cells again.</summary>
    internal void MarkBatchesDirty(MeshRenderer r)
    {
        anyDirty = true;
        if (r.Batch is { } own)
        {
            own.MarkDirty();
            return;
        }
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            // Only the batches that hold it: a batch merged again without need re-uploads a whole town.
            if (b.IsDirty) continue;
            // A loading scene's batches hold none of the live scene's renderers.
            if (b.IsPending && r.Owner.Scene != earlyScene) continue;
            if (b.Holds(r)) b.MarkDirty();
        }
    }

    internal void AdoptChildren(MeshCombiner combiner)
    {
        scratch.Clear();
        combiner.Owner.GetComponentsInChildren(scratch);
        foreach (var r in scratch)
        {
            if (r.RegistryIndex < 0 || combiner.Members.Contains(r)) continue;
            Unregister(r);
            Register(r);
        }
        scratch.Clear();
    }

    internal void Register(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Unregister(Camera c) => cameras.Remove(c);
    internal void Register(Light l)
    {
        if (!lights.Contains(l)) lights.Add(l);
        RegisterStatic(l);
    }

    internal void Unregister(Light l)
    {
        lights.Remove(l);
        UnregisterStatic(l);
    }
    internal void Register(Atmosphere a) { if (!atmospheres.Contains(a)) atmospheres.Add(a); }
    internal void Unregister(Atmosphere a) => atmospheres.Remove(a);

    /// <summary>
    /// The batch a member of <paramref name="material"/> joins: opaque materials that share a texture
    /// share a batch with their looks baked into its vertices (a level's walls, posts and trims of many
    /// colours draw as one mesh a cell); see-through ones keep a batch each (drawn far first). A member
    /// of a scene still loading (<paramref name="loading"/>) joins a batch of that scene, kept from drawing.
    /// </summary>
    private StaticBatch BatchFor(MeshCombiner? combiner, Material? material, Scene? loading)
    {
        bool bake = material is not null && !material.IsTransparent;
        bool mix = bake && !material!.Unlit && StaticBatch.SharesPattern(material.Texture);
        var key = bake ? BakedLook(mix ? ProceduralTexture.None : material!.Texture, material!.Unlit, mix) : material;
        if (!batchByKey.TryGetValue((combiner, key, loading), out var b))
        {
            b = new StaticBatch(combiner, key, bake, mix) { IsPending = loading is not null };
            batchByKey[(combiner, key, loading)] = b;
            batches.Add(b);
        }
        return b;
    }

    private void RemoveBatchAt(int i)
    {
        var b = batches[i];
        // Under the plain key, or (taken over beside a live batch of the same key) under its scene's.
        foreach (var (key, value) in batchByKey)
        {
            if (!ReferenceEquals(value, b)) continue;
            batchByKey.Remove(key);
            break;
        }
        batches.RemoveAt(i);
    }

    private Material BakedLook(ProceduralTexture texture, bool unlit, bool mixed)
    {
        if (!bakedLooks.TryGetValue((texture, unlit, mixed), out var look))
        {
            string name = mixed ? "Baked, mixed patterns" : texture == ProceduralTexture.None ? "Baked" : "Baked " + texture;
            look = new Material(name) { Texture = texture, TextureScale = 1f, Unlit = unlit };
            bakedLooks[(texture, unlit, mixed)] = look;
        }
        return look;
    }

    // ---- per frame ---------------------------------------------------------------------

    private void DropDeadBatches()
    {
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            var b = batches[i];
            if (!b.AllMembersGone()) continue;
            RemoveBatchAt(i);
        }
    }

    /// <summary>Rebuilds merged meshes whose members changed; drops batches left empty.</summary>
    public void PrepareFrame()
    {
        CheckStaticLights();
        if (!anyDirty) return;
        anyDirty = false;
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            var b = batches[i];
            // A loading scene's batches are merged by its load, a slice at a time.
            if (!b.IsDirty || b.IsPending) continue;
            b.Rebuild(bake);
            if (b.EntryCount == 0) RemoveBatchAt(i);
        }
    }

    /// <summary>
    /// The lights that reach a view at <paramref name="viewPosition"/>: the strongest directional
    /// light, the ambient colour (the atmosphere's plus ambient lights) and up to
    /// <see cref="MaxLocalLights"/> point and spot lights, nearest first (by distance minus range).
    /// Returns the number of local lights written.
    /// </summary>
    public int CollectLights(Vector3 viewPosition, Span<Light?> local, out Light? directional, out RenderColor ambient)
    {
        directional = null;
        var atmosphere = Atmosphere;
        ambient = atmosphere?.AmbientColor ?? new RenderColor(0.07f, 0.08f, 0.12f);
        int count = 0;
        int max = Math.Min(local.Length, MaxLocalLights);
        Span<float> keys = stackalloc float[MaxLocalLights];
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsOn) continue;
            switch (l.Kind)
            {
                case LightKind.Directional:
                    if (directional is null || l.Intensity > directional.Intensity) directional = l;
                    continue;
                case LightKind.Ambient:
                    ambient = new RenderColor(ambient.R + l.Color.R * l.Intensity, ambient.G + l.Color.G * l.Intensity,
                        ambient.B + l.Color.B * l.Intensity, 1f);
                    continue;
            }
            if (max == 0) continue;
            float key = Vector3.Distance(l.Position, viewPosition) - l.Range;
            if (count == max && key >= keys[count - 1]) continue;
            int slot = count < max ? count++ : count - 1;
            while (slot > 0 && keys[slot - 1] > key)
            {
                keys[slot] = keys[slot - 1];
                local[slot] = local[slot - 1];
                slot--;
            }
            keys[slot] = key;
            local[slot] = l;
        }
        return count;
    }
}

/// <summary>The window's state as game code sees it: size, fullscreen, mouse capture, screenshots.</summary>
public sealed class DisplayService
{
    private int width = 1280;
    private int height = 720;

    /// <summary>Window size in pixels (the backend writes it; headless it stays 1280x720).</summary>
    public int Width => width;
    public int Height => height;

    /// <summary>Mouse hidden and held in the window for looking around (set while playing, cleared in menus).</summary>
    public bool CursorLocked { get; set; }

    public bool Fullscreen { get; set; }

    /// <summary>The window has the keyboard (the backend writes it; true without a window).</summary>
    public bool Focused { get; set; } = true;

    /// <summary>A person plays at this window (not headless, not a scripted or fixed-time run).</summary>
    public bool Interactive { get; set; }

    /// <summary>Wait for the display's refresh before showing a frame.</summary>
    public bool VSync { get; set; } = true;

    private int frameCap;

    /// <summary>Most frames per second (0: no cap of its own, the display's rate with vsync).</summary>
    public int FrameCap
    {
        get => frameCap;
        set => frameCap = Math.Clamp(value, 0, 1000);
    }

    private float resolutionScale = 1f;

    /// <summary>Share of the window's pixels the 3D view is drawn at (0.25..1), scaled up to fill it; the UI stays sharp.</summary>
    public float ResolutionScale
    {
        get => resolutionScale;
        set { if (float.IsFinite(value)) resolutionScale = Math.Clamp(value, 0.25f, 1f); }
    }

    /// <summary>Path of a PNG to write after the next frame is drawn; cleared once written.</summary>
    public string? ScreenshotRequest { get; set; }

    public void SetSize(int w, int h)
    {
        if (w > 0 && h > 0) { width = w; height = h; }
    }
}

public static class RenderingExtensions
{
    /// <summary>The engine's render registry (made on first use).</summary>
    public static RenderService Rendering(this EngineHost engine) => engine.GetOrAddService(e => new RenderService(e));

    /// <summary>The engine's window state (made on first use).</summary>
    public static DisplayService Display(this EngineHost engine) => engine.GetOrAddService(_ => new DisplayService());

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> and added when missing.</summary>
    internal static T GetOrAddService<T>(this EngineHost engine, Func<EngineHost, T> create) where T : class
    {
        var s = engine.GetService<T>();
        if (s is null)
        {
            s = create(engine);
            engine.AddService(s);
        }
        return s;
    }
}
