using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The gun the player sees in his hand: a model built from primitives under the weapon's object,
/// kicked back by each shot, dipped while reloading, swaying with the walk, lowered while something
/// is in reach to grab, with a muzzle flash that lights the street for a moment.
/// </summary>
public sealed class WeaponViewModel : Behaviour
{
    public const float KickBack = 0.05f;
    public const float KickPitch = 9f;
    public const float ReloadDip = 0.14f;
    public const float ReloadPitch = 35f;
    public const float SwayAmount = 0.012f;

    /// <summary>How far the gun is lowered while a grab is offered: what is in reach lies low in front, where the gun hid it.</summary>
    public const float GrabDip = 0.2f, GrabPitch = 28f;

    public Weapon? Weapon;
    public Transform? Model;
    public Light? FlashLight;
    public MeshRenderer? FlashMesh;

    private Vector3 restPosition;
    private float swayPhase;
    private float tuck;

    /// <summary>How far ahead of the eye the gun reaches: nearer a wall than this, it is drawn back and up so it never goes into it.</summary>
    public const float Reach = 0.85f;

    private GrabReach? reach;
    private float lowered;

    /// <summary>0 at rest, 1 lowered fully while a grab is offered.</summary>
    public float Lowered => lowered;

    /// <summary>0 free, 1 drawn fully back against a wall in the face.</summary>
    public float Tuck => tuck;

    /// <summary>Gives every weapon under the player a model fitting its name (pistol, rifle, shotgun).</summary>
    public static void Dress(SceneObject player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var weapons = new List<Weapon>();
        player.GetComponentsInChildren(weapons, includeInactive: true);
        var kit = new Kit(player.Engine);
        foreach (var w in weapons)
        {
            if (w.Owner.GetComponent<WeaponViewModel>() is not null) continue;
            var view = w.Owner.AddComponent<WeaponViewModel>();
            view.Weapon = w;
            kit.Build(view, w.Owner);
        }
    }

    protected override void OnFirstRun()
    {
        if (Model is not null) restPosition = Model.LocalPosition;
    }

    protected override void OnFrame()
    {
        if (Weapon is null || Model is null) return;
        float kick = Weapon.Kick;
        float reload = Weapon.IsReloading ? MathF.Sin(Weapon.ReloadProgress * MathF.PI) : 0f;

        var controller = FirstPersonController.Instance;
        bool walking = controller is { PlayerMoving: true, HeadBob: true };
        float dt = Time.DeltaTime;
        swayPhase = walking ? swayPhase + dt * 7f : swayPhase * MathF.Max(0f, 1f - dt * 4f);
        float swayX = MathF.Sin(swayPhase * 0.5f) * SwayAmount;
        float swayY = -MathF.Abs(MathF.Sin(swayPhase * 0.5f)) * SwayAmount;

        // Against a wall the gun is drawn in, muzzle raised, instead of poking through it.
        float want = WallTuck(controller);
        tuck += (want - tuck) * MathF.Min(1f, dt * 12f);
        if (!reach.IsAlive()) reach = controller?.Owner.GetComponent<GrabReach>();
        float low = reach?.Target is not null ? 1f : 0f;
        lowered += (low - lowered) * MathF.Min(1f, dt * 10f);
        float dip = reload * ReloadDip + lowered * GrabDip;
        Model.LocalPosition = restPosition + new Vector3(swayX, swayY - dip + tuck * 0.06f, -kick * KickBack - tuck * 0.3f);
        Model.LocalRotation = EulerMath.FromEuler(new Vector3(-kick * KickPitch + reload * ReloadPitch + lowered * GrabPitch - tuck * 50f, tuck * 20f, reload * -12f));

        bool flash = Weapon.MuzzleFlashVisible;
        if (FlashLight is not null && FlashLight.Enabled != flash) FlashLight.Enabled = flash;
        if (FlashMesh is not null && FlashMesh.Enabled != flash) FlashMesh.Enabled = flash;
    }

    /// <summary>
    /// How much of <see cref="Reach"/> a wall ahead of the view takes away (0 to 1): straight ahead,
    /// and out along the gun's side, where an outer corner the view itself passes meets the barrel.
    /// </summary>
    private float WallTuck(FirstPersonController? controller)
    {
        var view = Model?.Parent;
        var world = Engine.GetService<PhysicsWorld>();
        if (view is null || world is null) return 0f;
        var shooter = controller?.Owner;
        var gunSide = Vector3.Normalize(view.Forward + view.Right * GunSideLean);
        return MathF.Max(TuckAlong(world, view.Position, view.Forward, shooter), TuckAlong(world, view.Position, gunSide, shooter));
    }

    /// <summary>Sideways lean of the second tuck ray, per unit ahead: the barrel's line seen from the eye.</summary>
    private const float GunSideLean = 0.35f;

    private static float TuckAlong(PhysicsWorld world, Vector3 from, Vector3 direction, SceneObject? shooter)
    {
        bool hit = shooter is null
            ? world.Raycast(from, direction, out var h, Reach, PhysicsWorld.DefaultRaycastLayers, QueryTriggers.Ignore)
            : world.Raycast(from, direction, out h, Reach, PhysicsWorld.DefaultRaycastLayers, shooter, QueryTriggers.Ignore);
        return hit ? Math.Clamp(1f - h.Distance / Reach, 0f, 1f) : 0f;
    }

    /// <summary>Shared materials and the part builders.</summary>
    private sealed class Kit(EngineHost engine)
    {
        private readonly Material metal = Lit("Gun Metal", new RenderColor(0.2f, 0.21f, 0.23f), new RenderColor(0.025f, 0.025f, 0.03f), ProceduralTexture.Noise);
        private readonly Material dark = Lit("Gun Black", new RenderColor(0.1f, 0.1f, 0.11f), new RenderColor(0.015f, 0.015f, 0.018f), ProceduralTexture.None);
        private readonly Material wood = Lit("Gun Wood", new RenderColor(0.42f, 0.26f, 0.14f), new RenderColor(0.03f, 0.018f, 0.01f), ProceduralTexture.Noise);
        private readonly Material flash = new("Muzzle Flash") { Color = new RenderColor(1f, 0.62f, 0.22f), Emissive = new RenderColor(1f, 0.55f, 0.18f), Unlit = true };

        private static Material Lit(string name, RenderColor color, RenderColor glow, ProceduralTexture texture) =>
            new(name) { Color = color, Emissive = glow, Texture = texture };

        public void Build(WeaponViewModel view, SceneObject weapon)
        {
            var model = engine.CreateObject("View Model", weapon);
            // Held a little lower and smaller than life: a gun at arm's length fills half the view otherwise.
            model.Transform.LocalPosition = new Vector3(0.02f, -0.02f, -0.05f);
            model.Transform.LocalScale = new Vector3(0.8f);
            view.Model = model.Transform;
            float muzzle;
            switch (weapon.Name)
            {
                case "Rifle":
                    Part(model, MeshShape.Box, metal, new(0f, 0f, 0.06f), new(0.05f, 0.07f, 0.3f));
                    Part(model, MeshShape.Box, dark, new(0f, 0.045f, 0.04f), new(0.02f, 0.02f, 0.16f));      // sight rail
                    Barrel(model, dark, 0.012f, 0.2f, 0.3f);
                    Part(model, MeshShape.Box, wood, new(0f, -0.005f, 0.22f), new(0.055f, 0.05f, 0.12f));    // handguard
                    Part(model, MeshShape.Box, wood, new(0f, -0.03f, -0.17f), new(0.045f, 0.085f, 0.18f));   // stock
                    Part(model, MeshShape.Box, dark, new(0f, -0.085f, 0.08f), new(0.032f, 0.11f, 0.055f), pitch: 14f); // magazine
                    Part(model, MeshShape.Box, wood, new(0f, -0.07f, -0.03f), new(0.035f, 0.09f, 0.04f), pitch: -18f); // grip
                    muzzle = 0.5f;
                    break;
                case "Shotgun":
                    Barrel(model, metal, 0.018f, 0.42f, 0.14f);
                    Barrel(model, dark, 0.014f, 0.36f, 0.12f, y: -0.035f);
                    Part(model, MeshShape.Box, wood, new(0f, -0.035f, 0.2f), new(0.05f, 0.045f, 0.12f));    // pump
                    Part(model, MeshShape.Box, metal, new(0f, -0.01f, 0.02f), new(0.05f, 0.07f, 0.14f));     // receiver
                    Part(model, MeshShape.Box, wood, new(0f, -0.04f, -0.16f), new(0.045f, 0.09f, 0.2f), pitch: 6f);
                    muzzle = 0.56f;
                    break;
                default:
                    // A pistol is held higher and nearer the middle than a long gun.
                    model.Transform.LocalPosition = new Vector3(0.07f, 0.07f, -0.04f);
                    Part(model, MeshShape.Box, metal, new(0f, 0f, 0.05f), new(0.038f, 0.045f, 0.19f));      // slide
                    Part(model, MeshShape.Box, dark, new(0f, -0.03f, 0.04f), new(0.034f, 0.025f, 0.15f));   // frame
                    Part(model, MeshShape.Box, dark, new(0f, -0.085f, -0.02f), new(0.034f, 0.11f, 0.05f), pitch: -14f); // grip
                    Part(model, MeshShape.Box, dark, new(0f, 0.03f, 0.13f), new(0.006f, 0.012f, 0.006f));  // front sight
                    muzzle = 0.16f;
                    break;
            }

            var tip = engine.CreateObject("Muzzle", model);
            tip.Transform.LocalPosition = new Vector3(0f, 0f, muzzle);
            var glow = tip.AddComponent<MeshRenderer>().Set(MeshShape.Sphere, flash);
            glow.Size = new Vector3(0.035f, 0.035f, 0.07f);
            glow.Enabled = false;
            var light = tip.AddComponent<Light>();
            light.Kind = LightKind.Point;
            light.Color = new RenderColor(1f, 0.72f, 0.4f);
            light.Range = 9f;
            light.Intensity = 2.2f;
            light.Enabled = false;
            view.FlashMesh = glow;
            view.FlashLight = light;
        }

        private void Part(SceneObject model, MeshShape shape, Material material, Vector3 at, Vector3 size, float pitch = 0f)
        {
            var part = engine.CreateObject("Part", model);
            part.Transform.LocalPosition = at;
            if (pitch != 0f) part.Transform.LocalRotation = EulerMath.FromEuler(new Vector3(pitch, 0f, 0f));
            part.AddComponent<MeshRenderer>().Set(shape, material).Size = size;
        }

        /// <summary>A round barrel along the view, from <paramref name="from"/> forward by <paramref name="length"/>.</summary>
        private void Barrel(SceneObject model, Material material, float radius, float length, float from, float y = 0f)
        {
            var part = engine.CreateObject("Barrel", model);
            part.Transform.LocalPosition = new Vector3(0f, y, from + length * 0.5f);
            part.Transform.LocalRotation = EulerMath.FromEuler(new Vector3(90f, 0f, 0f));
            part.AddComponent<MeshRenderer>().Set(MeshShape.Cylinder, material).Size = new Vector3(radius * 2f, length, radius * 2f);
        }
    }
}
