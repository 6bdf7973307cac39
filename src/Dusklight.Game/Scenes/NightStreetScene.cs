/*
 * Assembles a complete demonstration scene in code, with no scene data to load. The two-argument
 * Build creates one Palette and hands it to the House, Tree, Fence and Lamp helpers, which place
 * their shapes through Part and then Static. The solid street pieces hang under one Street object
 * that carries the MeshCombiner, while lights, camera, menu and sound are separate objects. Once
 * the scene runs, ViewerDrift moves the camera each frame and the Quit button's listener ends the
 * program.
 */
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// A night street: road, pavements, brick houses with lit windows, street lamps, trees, moonlight,
/// fog, the player's torch and a night-time ambience, with a menu over it. Stands in for scenes that are not built yet
/// and shows the renderer at work ("RenderTest").
/// </summary>
public static class NightStreetScene
{
    public const string SceneName = "RenderTest";

    public static void Build(SceneBuilder b) => Build(b, "Render test");

    /// <summary>
    /// The title reaches only the menu's subtitle; the large heading above it is fixed in Menu.
    /// </summary>
    public static void Build(SceneBuilder b, string title)
    {
        ArgumentNullException.ThrowIfNull(b);
        // One Palette per build: all helpers must draw from this instance, since equal materials
        // from a second one would be different objects and could not be shared.
        var m = new Palette();

        var world = b.Create("Atmosphere");
        var atmosphere = world.AddComponent<Atmosphere>();
        atmosphere.SkyColor = new RenderColor(0.03f, 0.04f, 0.075f);
        atmosphere.FogColor = new RenderColor(0.035f, 0.045f, 0.075f);
        atmosphere.AmbientColor = new RenderColor(0.09f, 0.1f, 0.15f);
        // The viewer starts at z = -6 and the last house stands at z = 78, 84 m away, so the far
        // end of the street begins beyond the fog's end.
        atmosphere.FogStart = 9f;
        atmosphere.FogEnd = 70f;

        var moon = b.Create("Moonlight");
        // No position is set for this object, so the target point serves as a direction:
        // downwards, towards +x and +z.
        moon.Transform.LookAt(new Vector3(0.45f, -0.8f, 0.6f), Vector3.UnitY);
        var moonLight = moon.AddComponent<Light>();
        moonLight.Kind = LightKind.Directional;
        moonLight.Color = new RenderColor(0.55f, 0.65f, 0.95f);
        moonLight.Intensity = 0.35f;
        var disc = b.Create("Moon");
        // About 118 m from the viewer's starting point, so it fits inside the camera's far plane
        // of 150.
        disc.Transform.Position = new Vector3(48f, 40f, 95f);
        disc.Transform.LocalScale = new Vector3(6f);
        Static(disc, MeshShape.Sphere, m.Moon);

        // Stays at the origin. Lamp relies on that: it places its posts in street coordinates but
        // its lights in world coordinates, and the two agree only while the street is not moved.
        var street = b.Create("Street");
        street.AddComponent<MeshCombiner>();
        // The surfaces are stacked at slightly different heights so that none coincide and
        // flicker: ground at -0.02, road top at 0 (-0.05 plus half of 0.1), line tops at 0.015.
        Part(b, street, "Ground", MeshShape.Plane, m.Grass, new Vector3(0, -0.02f, 40), new Vector3(220, 1, 220));
        Part(b, street, "Road", MeshShape.Box, m.Asphalt, new Vector3(0, -0.05f, 40), new Vector3(7, 0.1f, 220));
        // Each dash is 2.5 m long in a step of 6 m, which leaves gaps of 3.5 m.
        for (int z = -60; z < 140; z += 6)
            Part(b, street, "Line", MeshShape.Box, m.RoadLine, new Vector3(0, 0.005f, z), new Vector3(0.15f, 0.02f, 2.5f));
        foreach (float side in (float[])[-1f, 1f])
        {
            // Spans 3.5 to 6 m from the centre line, so it starts exactly where the 7 m road ends.
            Part(b, street, "Pavement", MeshShape.Box, m.Concrete, new Vector3(side * 4.75f, 0.07f, 40), new Vector3(2.5f, 0.15f, 220));
            // Reaches from 3.475 to 3.625 m and stands a little higher than the pavement, so it
            // covers the seam between road and pavement.
            Part(b, street, "Kerb", MeshShape.Box, m.Kerb, new Vector3(side * 3.55f, 0.09f, 40), new Vector3(0.15f, 0.2f, 220));
            for (int i = 0; i < 7; i++)
            {
                // The +x side is shifted by half a plot, so houses do not face each other: z = 0,
                // 12, 24 on one side and 6, 18, 30 on the other.
                float z = i * 12f + (side > 0 ? 6f : 0f);
                House(b, street, m, new Vector3(side * 11f, 0, z), side, i);
                // Houses are 8 m long on 12 m plots, so 5 m past a house's centre puts the trunk
                // in the 4 m gap before the next one. Only even plots get a tree.
                if (i % 2 == 0) Tree(b, street, m, new Vector3(side * 6.8f, 0, z + 5f));
                Fence(b, street, m, new Vector3(side * 6.2f, 0, z));
            }
        }

        for (int i = 0; i < 5; i++)
        {
            // Lamps alternate sides every 16 m, starting on the +x side at z = 4.
            float side = i % 2 == 0 ? 1f : -1f;
            Lamp(b, street, m, new Vector3(side * 3.9f, 0, 4f + i * 16f), side);
        }

        Player(b);
        Menu(b, title);

        var ambience = b.Create("Ambience").AddComponent<AudioSource>();
        ambience.Clip = SynthClips.Instance.LevelAmbience;
        ambience.Loop = true;
        ambience.Volume = 0.6f;
        ambience.PlayOnCreate = true;
    }

    /// <summary>
    /// Builds a house around its own object, so the part positions below are relative to the house.
    /// The side is -1 or 1 and decides which wall faces the road; the index picks the wall material
    /// and the lit windows.
    /// </summary>
    private static void House(SceneBuilder b, SceneObject parent, Palette m, Vector3 at, float side, int index)
    {
        var house = b.Create("House", parent);
        house.Transform.LocalPosition = at;
        var wall = index % 3 == 0 ? m.BrickRed : index % 3 == 1 ? m.BrickGrey : m.Plaster;
        Part(b, house, "Walls", MeshShape.Box, wall, new Vector3(0, 2.6f, 0), new Vector3(7, 5.2f, 8));
        // A box turned 45 degrees, half sunk in the walls, makes a gable roof.
        var roof = b.Create("Roof", house);
        roof.Transform.LocalPosition = new Vector3(0, 5.2f, 0);
        roof.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        // Turned by 45 degrees, a 5.3 m square is about 7.5 m across its corners. Centred on the
        // wall top at 5.2, it gives a ridge near 8.95 and eaves about 0.25 m beyond the 7 m wide
        // walls. Changing the wall width means changing this too.
        roof.Transform.LocalScale = new Vector3(5.3f, 5.3f, 8.6f);
        Static(roof, MeshShape.Box, m.Roof);
        // The walls end 3.5 m from the centre; the extra centimetre and the minus sign put doors
        // and windows just proud of the wall nearest the road. For side = 1 this is -3.51.
        float face = -side * 3.51f;
        Part(b, house, "Door", MeshShape.Box, m.Door, new Vector3(face, 1.1f, 1.5f), new Vector3(0.1f, 2.2f, 1.1f));
        Part(b, house, "Step", MeshShape.Box, m.Concrete, new Vector3(face - side * 0.4f, 0.1f, 1.5f), new Vector3(0.8f, 0.2f, 1.6f));
        for (int w = 0; w < 4; w++)
        {
            // A fixed pattern rather than a random one, so each build looks the same. House 0
            // gives 0, 3, 1, 4 and lights windows 0 and 2; house 1 gives 2, 0, 3, 1 and lights
            // windows 1 and 3.
            bool lit = (index * 7 + w * 3) % 5 < 2;
            // Windows 0 and 1 are on the lower floor, 2 and 3 on the upper. The lower second
            // window moves out to 3.2 to clear the door at 1.5; the upper one sits right above the
            // door.
            float y = w < 2 ? 1.6f : 3.9f, z = w % 2 == 0 ? -2f : (w < 2 ? 3.2f : 1.5f);
            Part(b, house, "Window", MeshShape.Box, lit ? m.WindowLit : m.WindowDark, new Vector3(face, y, z), new Vector3(0.08f, 1.1f, 1.2f));
        }
    }

    private static void Tree(SceneBuilder b, SceneObject parent, Palette m, Vector3 at)
    {
        Part(b, parent, "Trunk", MeshShape.Cylinder, m.Bark, at + new Vector3(0, 1.5f, 0), new Vector3(0.35f, 3f, 0.35f));
        // The crown starts at 2.1 m, below the trunk's top at 3 m, and the cone starts inside the
        // crown, so no gaps show.
        Part(b, parent, "Leaves", MeshShape.Sphere, m.Leaves, at + new Vector3(0, 3.8f, 0), new Vector3(3f, 3.4f, 3f));
        Part(b, parent, "Leaves", MeshShape.Cone, m.Leaves, at + new Vector3(0, 5.6f, 0), new Vector3(2.2f, 2.4f, 2.2f));
    }

    private static void Fence(SceneBuilder b, SceneObject parent, Palette m, Vector3 at)
    {
        // Six pickets one metre apart, from -2.5 to 2.5; the 6 m rail runs half a metre past the
        // outer ones.
        for (int p = 0; p < 6; p++)
            Part(b, parent, "Picket", MeshShape.Box, m.Fence, at + new Vector3(0, 0.5f, -2.5f + p), new Vector3(0.08f, 1f, 0.12f));
        Part(b, parent, "Rail", MeshShape.Box, m.Fence, at + new Vector3(0, 0.75f, 0), new Vector3(0.06f, 0.08f, 6f));
    }

    private static void Lamp(SceneBuilder b, SceneObject parent, Palette m, Vector3 at, float side)
    {
        Part(b, parent, "Lamp Post", MeshShape.Cylinder, m.Metal, at + new Vector3(0, 2.4f, 0), new Vector3(0.14f, 4.8f, 0.14f));
        // The side is negated so the arm reaches from the pavement towards the road; bulb and
        // light use the same sign.
        Part(b, parent, "Lamp Arm", MeshShape.Box, m.Metal, at + new Vector3(-side * 0.5f, 4.75f, 0), new Vector3(1.1f, 0.1f, 0.1f));
        Part(b, parent, "Lamp Bulb", MeshShape.Sphere, m.Bulb, at + new Vector3(-side * 1f, 4.6f, 0), new Vector3(0.35f));
        // Created without a parent, so it stays outside the combined street and takes a world
        // position.
        var light = b.Create("Lamp Light");
        // Slightly below the bulb, whose lower edge is at about 4.43 m.
        light.Transform.Position = at + new Vector3(-side * 1f, 4.3f, 0);
        var l = light.AddComponent<Light>();
        l.Kind = LightKind.Point;
        l.Color = new RenderColor(1f, 0.72f, 0.42f);
        l.Intensity = 3.4f;
        l.Range = 15f;
    }

    private static void Player(SceneBuilder b)
    {
        var player = b.Create("Render Test Viewer");
        player.Tag = Camera.MainCameraTag;
        player.Transform.Position = new Vector3(-0.8f, 1.7f, -6f);
        var cam = player.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.FarPlane = 150f;
        player.AddComponent<ViewerDrift>();
        // A child of the viewer, so the beam follows the camera's walk and turns without code of
        // its own.
        var torch = b.Create("Torch", player);
        torch.Transform.LocalPosition = new Vector3(-0.3f, -0.3f, 0.1f);
        // In radians, about 7 degrees, tilting the beam below the line of sight.
        torch.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f);
        var t = torch.AddComponent<Light>();
        t.Kind = LightKind.Spot;
        t.Color = new RenderColor(1f, 0.95f, 0.82f);
        t.Intensity = 2.6f;
        t.Range = 26f;
        t.SpotAngle = 38f;
    }

    private static void Menu(SceneBuilder b, string title)
    {
        var canvas = b.Create("Menu Canvas");
        canvas.AddComponent<UiCanvas>();
        Text(b, canvas, "Title", "DUSKLIGHT", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(900, 90), 72, new UiColor(215, 225, 240));
        Text(b, canvas, "Subtitle", title, new Vector2(0.5f, 0f), new Vector2(0, 135), new Vector2(900, 40), 28, new UiColor(150, 165, 190));
        string[] labels = ["Play", "Settings", "Quit"];
        for (int i = 0; i < labels.Length; i++)
        {
            var obj = b.Create(labels[i] + " Button", canvas);
            var image = obj.AddComponent<UiImage>();
            image.Anchor = new Vector2(0.5f, 1f);
            // Gives -240, 0 and 240, which centres the row of three; a fourth label would need a
            // new starting offset.
            image.Offset = new Vector2(-240 + i * 240, -90);
            image.Size = new Vector2(200, 56);
            image.Color = new UiColor(25, 30, 45, 210);
            var button = obj.AddComponent<UiButton>();
            button.TargetGraphic = image;
            // Image and button each hold their own rectangle, so the button copies the image's to
            // make the clickable area match what is drawn. Set the image first.
            button.Size = image.Size;
            button.Anchor = image.Anchor;
            button.Offset = image.Offset;
            var label = Text(b, obj, "Label", labels[i], new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 56), 26, new UiColor(230, 230, 235));
            label.BlocksInput = false;
            // Index 2 is Quit in the labels array; reordering the labels means changing this test.
            if (i == 2) button.OnClick.AddListener(() => b.Engine.Quit());
        }

        var frame = Image(b, canvas, "Battery Frame", Vector2.Zero, Vector2.Zero, new Vector2(30, 30), new Vector2(180, 28), new UiColor(20, 24, 30, 200));
        // Parented to the frame, with a margin of 4 on each side: 180 - 8 = 172 wide and 28 - 8 =
        // 20 high.
        var fill = Image(b, frame.Owner, "Battery Fill", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(4, 0), new Vector2(172, 20), new UiColor(120, 210, 110));
        fill.FillAmount = 0.7f;
        var dialImage = Image(b, canvas, "Night Vision Dial", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-30, 30), new Vector2(64, 64), new UiColor(110, 220, 120, 200));
        // Radial filling shows the amount as a sweep, so 0.65 covers 234 degrees.
        dialImage.FillMethod = FillMethod.Radial;
        dialImage.FillAmount = 0.65f;
    }

    private static UiImage Image(SceneBuilder b, SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size, UiColor color)
    {
        var image = b.Create(name, parent).AddComponent<UiImage>();
        image.Anchor = anchor;
        image.Pivot = pivot;
        image.Offset = offset;
        image.Size = size;
        image.Color = color;
        return image;
    }

    private static UiText Text(SceneBuilder b, SceneObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, UiColor color)
    {
        var obj = b.Create(name, parent);
        var t = obj.AddComponent<UiText>();
        t.Text = text;
        t.Anchor = anchor;
        t.Offset = offset;
        t.Size = size;
        t.FontSize = fontSize;
        t.Color = color;
        // Keeps text from catching clicks meant for the button under it.
        t.BlocksInput = false;
        return t;
    }

    /// <summary>
    /// Position and scale are local to the parent. House passes its own object and plain offsets,
    /// whereas Tree, Fence and Lamp pass the street and add their location themselves.
    /// </summary>
    private static void Part(SceneBuilder b, SceneObject parent, string name, MeshShape shape, Material material, Vector3 position, Vector3 scale)
    {
        var obj = b.Create(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        Static(obj, shape, material);
    }

    private static void Static(SceneObject obj, MeshShape shape, Material material)
    {
        var r = obj.AddComponent<MeshRenderer>().Set(shape, material);
        // Marks the shape as one that will not move, which merging relies on; do not use this
        // helper for anything animated.
        r.IsStatic = true;
    }

    /// <summary>Walks the view slowly down the street, looking from side to side; N switches night vision.</summary>
    internal sealed class ViewerDrift : Behaviour
    {
        /// <summary>
        /// Where the walk begins, read on the first run, after Player has placed the camera.
        /// </summary>
        private Vector3 start;

        protected override void OnFirstRun() => start = Transform.Position;

        protected override void OnFrame()
        {
            if (Engine.Input.WasKeyPressed(Key.N)) Engine.Rendering().Effects.NightVision ^= true;
            float t = Time.Time;
            // Worked out afresh from the start and the time, so no error builds up and the frame
            // rate does not matter. After 10 seconds the view is 8 m further on; the height sways
            // by 4 cm about every 1.6 seconds.
            Transform.Position = start + new Vector3(0, 0.04f * MathF.Sin(t * 4f), 0.8f * t);
            // Swings 14 degrees to either side, one full sweep taking about 18 seconds.
            float yaw = 14f * MathF.Sin(t * 0.35f);
            Transform.LocalEulerAngles = new Vector3(4f, yaw, 0);
        }
    }

    /// <summary>One set of materials, shared so static geometry merges into few meshes.</summary>
    private sealed class Palette
    {
        public readonly Material Grass = Material.Create("Grass", new RenderColor(0.2f, 0.32f, 0.14f), ProceduralTexture.Grass);
        public readonly Material Asphalt = Material.Create("Asphalt", new RenderColor(0.3f, 0.3f, 0.32f), ProceduralTexture.Asphalt);
        public readonly Material RoadLine = Material.Create("Road Line", new RenderColor(0.75f, 0.72f, 0.6f));
        public readonly Material Concrete = Material.Create("Concrete", new RenderColor(0.5f, 0.5f, 0.5f), ProceduralTexture.Noise);
        public readonly Material Kerb = Material.Create("Kerb", new RenderColor(0.42f, 0.42f, 0.44f));
        public readonly Material BrickRed = new("Red Brick") { Color = new RenderColor(0.6f, 0.3f, 0.22f), Texture = ProceduralTexture.Bricks, TextureScale = 1.6f };
        public readonly Material BrickGrey = new("Grey Brick") { Color = new RenderColor(0.45f, 0.43f, 0.42f), Texture = ProceduralTexture.Bricks, TextureScale = 1.6f };
        public readonly Material Plaster = Material.Create("Plaster", new RenderColor(0.55f, 0.52f, 0.45f), ProceduralTexture.Noise);
        public readonly Material Roof = new("Roof Tiles") { Color = new RenderColor(0.22f, 0.16f, 0.15f), Texture = ProceduralTexture.Checks, TextureScale = 0.6f };
        public readonly Material Door = Material.Create("Door", new RenderColor(0.25f, 0.14f, 0.08f));
        /// <summary>
        /// The emissive colour makes the pane glow by itself; houses carry no Light, so lit windows
        /// cost no extra light source.
        /// </summary>
        public readonly Material WindowLit = new("Lit Window") { Color = new RenderColor(0.2f, 0.16f, 0.08f), Emissive = new RenderColor(0.85f, 0.62f, 0.3f) };
        public readonly Material WindowDark = Material.Create("Dark Window", new RenderColor(0.05f, 0.06f, 0.08f));
        public readonly Material Bark = Material.Create("Bark", new RenderColor(0.22f, 0.15f, 0.1f), ProceduralTexture.Noise);
        public readonly Material Leaves = Material.Create("Leaves", new RenderColor(0.1f, 0.2f, 0.1f), ProceduralTexture.Grass);
        public readonly Material Fence = Material.Create("Fence", new RenderColor(0.5f, 0.48f, 0.44f));
        public readonly Material Metal = Material.Create("Metal", new RenderColor(0.2f, 0.21f, 0.23f));
        /// <summary>
        /// Glows only on its own surface; the light on the street comes from the separate point
        /// light made in Lamp.
        /// </summary>
        public readonly Material Bulb = new("Bulb") { Color = new RenderColor(1f, 0.85f, 0.6f), Emissive = new RenderColor(1f, 0.8f, 0.5f) };
        /// <summary>
        /// Unlit, so the disc keeps its full colour whichever way the scene's lights point.
        /// </summary>
        public readonly Material Moon = new("Moon") { Color = new RenderColor(0.85f, 0.88f, 0.95f), Unlit = true };
    }
}
