using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

public static partial class Neighbourhood
{
    private static readonly Lazy<WorldMaterials> SharedMaterials = new(() => new WorldMaterials());

    /// <summary>The neighbourhood's materials, shared by every scene so merged batches stay few.</summary>
    public static WorldMaterials Materials => SharedMaterials.Value;

    public static readonly RenderColor MoonColor = new(0.36f, 0.42f, 0.6f);
    public static readonly RenderColor LampColor = new(1f, 0.78f, 0.46f);

    /// <summary>Sky, fog, ambient and the moon (a light and a disc low in the sky).</summary>
    private static void PrepareRendering(SceneBuilder b, SceneObject root)
    {
        var sky = b.Create("Night Sky", root);
        var atmosphere = sky.AddComponent<Atmosphere>();
        atmosphere.SkyColor = new RenderColor(0.03f, 0.04f, 0.08f);
        atmosphere.AmbientColor = new RenderColor(0.16f, 0.18f, 0.26f);
        atmosphere.FogEnabled = true;
        atmosphere.FogColor = new RenderColor(0.05f, 0.06f, 0.1f);
        atmosphere.FogStart = 14f;
        atmosphere.FogEnd = 85f;

        var moon = b.Create("Moonlight", root);
        // High in the south-west, shining down towards the north-east.
        moon.Transform.Rotation = EulerMath.FromEuler(new Vector3(38f, 35f, 0f));
        var light = moon.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = MoonColor;
        light.Intensity = 1f;

        var disc = b.Create("Moon", root);
        disc.Transform.Position = -moon.Transform.Forward * 200f;
        AddModel(disc, [new PartPlan(PrimitiveKind.Sphere, WorldMaterial.Moon, Vector3.Zero, new Vector3(9f, 9f, 9f))], isStatic: true);
    }

    /// <summary>Static props become one renderer with a composed model: the renderer merges them by material.</summary>
    private static void AddStaticModel(SceneObject obj, PropPlan prop)
    {
        if (prop.Parts.Count > 0) AddModel(obj, prop.Parts, isStatic: true);
    }

    internal static MeshRenderer AddModel(SceneObject obj, IReadOnlyList<PartPlan> parts, bool isStatic)
    {
        var mats = Materials;
        var model = new MeshModel(obj.Name);
        foreach (var p in parts)
            model.Add(new MeshPart((MeshShape)(int)p.Shape, mats[p.Material], p.Position, p.Rotation, p.Size));
        var r = obj.AddComponent<MeshRenderer>();
        r.Model = model;
        r.Material = mats[parts.Count > 0 ? parts[0].Material : WorldMaterial.Concrete];
        r.IsStatic = isStatic;
        return r;
    }

    private static void AddLamps(SceneBuilder b, SceneObject root, NeighbourhoodPlan plan)
    {
        var lamps = b.Create("Street Lights", root);
        int i = 0;
        foreach (var lamp in plan.Lamps) AddLamp(b, lamps, lamp, ++i);
        // Lights inside the parlour and the site cabin, so their windows throw a little light out.
        Point(b, lamps, "Parlour Light", new Vector3(26f, 3.4f, 14f), new RenderColor(1f, 0.55f, 0.7f), 1.2f, 12f, steady: true);
        Point(b, lamps, "Parlour Yard Gate Light", NeighbourhoodLayout.YardGateLamp, new RenderColor(1f, 0.8f, 0.55f), 1.1f, 8f, steady: true);
        Point(b, lamps, "Substation Glow", new Vector3(64f, 2.5f, -16f), new RenderColor(0.5f, 0.7f, 1f), 0.9f, 10f).AddComponent<FlickeringLamp>().Seed = 99;
        Point(b, lamps, "Site Floodlight", NeighbourhoodLayout.LiftBase + new Vector3(6f, 11f, 1.8f), new RenderColor(1f, 0.7f, 0.35f), 1.4f, 18f, steady: true);
    }

    /// <summary>A street lamp's light (none for a dead lamp); <paramref name="seed"/> varies the flicker.</summary>
    private static void AddLamp(SceneBuilder b, SceneObject parent, LampPlan lamp, int seed)
    {
        if (lamp.Dead) return;
        var obj = b.Create(lamp.Name + " Light", parent);
        var rot = PropKit.AboutY(lamp.Yaw);
        obj.Transform.Position = lamp.Base + Vector3.Transform(PropKit.LampBulb, rot);
        var light = obj.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = LampColor;
        light.Intensity = 3.2f;
        light.Range = 15f;
        // A steady lamp's light goes into the street's merged meshes; a flickering one is lit per pixel.
        light.IsStatic = !lamp.Flickers;
        if (lamp.Flickers) obj.AddComponent<FlickeringLamp>().Seed = seed;
    }

    /// <param name="steady">Never changes: its light goes into the merged static meshes.</param>
    private static SceneObject Point(SceneBuilder b, SceneObject parent, string name, Vector3 at, RenderColor color, float intensity, float range, bool steady = false)
    {
        var obj = b.Create(name, parent);
        obj.Transform.Position = at;
        var light = obj.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        light.IsStatic = steady;
        return obj;
    }

    private static void AddFireLight(SceneBuilder b, SceneObject barrel)
    {
        var fire = Point(b, barrel, barrel.Name + " Light", barrel.Transform.Position + new Vector3(0f, 1.4f, 0f), new RenderColor(1f, 0.55f, 0.2f), 1.6f, 12f);
        var f = fire.AddComponent<FlickeringLamp>();
        f.Seed = barrel.Name.Length * 7;
        f.Steady = 0.75f;
    }

    /// <summary>The lightning flash: a bright cold light over the whole town, hidden until a flash shows it.</summary>
    private static SceneObject LightningFlash(SceneBuilder b, SceneObject root)
    {
        var flash = b.Create("Lightning Flash", root);
        flash.Transform.Rotation = EulerMath.FromEuler(new Vector3(60f, -30f, 0f));
        var light = flash.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = new RenderColor(0.8f, 0.85f, 1f);
        light.Intensity = 3f;
        flash.SetActive(false);
        return flash;
    }

    /// <summary>A torch for a camera or the player's head: a narrow warm cone ahead.</summary>
    public static Light AddTorch(SceneBuilder b, SceneObject holder)
    {
        var torch = b.Create("Torch", holder);
        torch.Transform.LocalPosition = new Vector3(0.25f, -0.2f, 0.1f);
        var light = torch.AddComponent<Light>();
        light.Kind = LightKind.Spot;
        light.Color = new RenderColor(1f, 0.93f, 0.8f);
        light.Intensity = 1.6f;
        light.Range = 24f;
        light.SpotAngle = 48f;
        return light;
    }
}
