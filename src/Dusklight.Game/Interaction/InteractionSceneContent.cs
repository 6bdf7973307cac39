/*
 * Builds the gameplay scene's player, HUD pieces and props in a single pass. Build installs
 * physics, makes one set of materials, creates the player and then runs one helper per group of
 * props, which hang their objects under the story root or a level's own scenery. The helpers share
 * a few primitives: a box that is drawn and may be solid, a trigger volume and a hinged door leaf.
 * Behaviour lives in the components they attach; the code here only places objects and fills those
 * components' fields. Order counts, because later steps look up objects and components that
 * earlier ones added.
 */
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The gameplay scene's player and props: the player with camera, torch, grab reach and delivery
/// rules; grabbable level objects; open buttons with their deliveries; the main door, the ice-cream
/// shop, the lift, a climbable ledge, lightning and the other atmosphere pieces.
/// </summary>
internal static class InteractionSceneContent
{
    public const string PlayerName = "FPS Player";
    public const string PlayerTag = "Player";
    /// <summary>
    /// Also a lookup key: Build finds the eye under the player by this name, so creation and lookup
    /// must both use the constant.
    /// </summary>
    public const string CameraName = "Main Camera";
    public const string GrabPromptName = "Grab Prompt";
    public const string GrabButtonName = "Grab Button";
    public const string CounterName = "Objects Counter";
    public const string MainDoorName = "Main Door";
    public const string LiftName = "Lift";
    public const string LightningName = "Lightning";
    public const string FlashName = "Lightning Flash";
    public const string LedgeName = "Ledge";

    /// <summary>Where the level 1 main door stands, on the walk from the first object.</summary>
    public static readonly Vector3 MainDoorPosition = new(0f, 0f, 36f);

    /// <summary>
    /// Build makes one instance and passes it down, so parts built from the same entry match, as
    /// the main door's and the shop's leaves do with Door.
    /// </summary>
    private sealed class Palette
    {
        public readonly Material Ground = Material.Create("Ground", new RenderColor(0.18f, 0.26f, 0.13f), ProceduralTexture.Grass);
        public readonly Material Door = Material.Create("Door Wood", new RenderColor(0.3f, 0.17f, 0.09f), ProceduralTexture.Noise);
        public readonly Material Wall = new("Wall Brick") { Color = new RenderColor(0.45f, 0.3f, 0.25f), Texture = ProceduralTexture.Bricks, TextureScale = 1.5f };
        public readonly Material Shop = new("Shop Paint") { Color = new RenderColor(0.85f, 0.6f, 0.7f), Texture = ProceduralTexture.Noise };
        public readonly Material Metal = Material.Create("Lift Metal", new RenderColor(0.35f, 0.36f, 0.4f), ProceduralTexture.Checks);
        public readonly Material Truck = Material.Create("Truck Paint", new RenderColor(0.85f, 0.85f, 0.9f));
        public readonly Material Cargo = new("Truck Cargo") { Color = new RenderColor(0.9f, 0.5f, 0.6f), Emissive = new RenderColor(0.2f, 0.08f, 0.1f) };
        public readonly Material Stone = Material.Create("Ledge Stone", new RenderColor(0.4f, 0.4f, 0.42f), ProceduralTexture.Noise);
    }

    /// <summary>Adds the player and the props; <paramref name="story"/> and <paramref name="shooting"/> are the mode contents.</summary>
    public static void Build(SceneBuilder b, SceneObject story, SceneObject shooting, SceneObject hud, GamePlayManager levels)
    {
        // Runs before any of the bodies, colliders and triggers below are added; keep it ahead of
        // them.
        PhysicsWorld.Install(b.Engine);
        var m = new Palette();

        // With no parent the position is a world position. The slab is 1 thick and centred at y =
        // -0.5, so its top is y = 0, the floor level the props are measured from. It covers x from
        // -80 to 620 and z from -90 to 130.
        var ground = Box(b, "Ground", null, new Vector3(270f, -0.5f, 20f), new Vector3(700f, 1f, 220f), m.Ground, solid: true);
        ground.GetComponent<MeshRenderer>()!.IsStatic = true;
        // A trigger slab from y = -50 to -30, reaching 650 past the ground's ends in x and 890 in
        // z, so a body that drifts while falling off the edge still passes through it.
        Volume(b, "Out Of The World", null, "", new Vector3(270f, -40f, 20f), new Vector3(2000f, 20f, 2000f)).Owner.AddComponent<FallOutOfWorld>();

        var player = BuildPlayer(b, story, hud);

        var modeSwitch = b.Create("Mode Switch").AddComponent<Switch>();
        modeSwitch.storyMode = story;
        modeSwitch.shooting = shooting;

        // Must run before BuildTruck: it puts the ObjectGrabed on the open buttons that BuildTruck
        // looks up. The other way round, the lookup finds nothing and the truck swap is left
        // unwired without an error.
        BuildLevelItems(b, levels, m);
        BuildMainDoor(b, story, levels, m);
        BuildTruck(b, levels, m);
        BuildIceCreamShop(b, story, m);
        BuildLift(b, story, m);
        BuildLedge(b, story, m);
        BuildLightning(b, story);
        BuildStrayDog(b, story);

        // The ghost is optional. Its two components need the player built above: one is aimed at
        // the eye, the other gets the body's own transform.
        if (levels.icecreamManGhost is not null)
        {
            levels.icecreamManGhost.AddComponent<FaceCamera>().target = player.Transform.Find(CameraName);
            levels.icecreamManGhost.AddComponent<GhostSighting>().player = player.Transform;
        }

        // The cover starts transparent, disabled and deaf to input, so the HUD can be seen and
        // clicked until CameraFade, which receives the image, makes use of it.
        var fade = b.Create("Screen Fade", hud);
        var cover = fade.AddComponent<UiImage>();
        cover.Size = new Vector2(1280, 720);
        cover.Color = UiColor.Black.WithAlpha(0);
        cover.BlocksInput = false;
        cover.Order = 100;
        cover.Enabled = false;
        fade.AddComponent<CameraFade>().fadeOutUIImage = cover;
    }

    /// <summary>
    /// Creates the player with its eye and torch, and puts the counter and grab prompt under the
    /// HUD. The story root is only searched for the direction arrow, so that arrow has to exist
    /// before this runs.
    /// </summary>
    private static SceneObject BuildPlayer(SceneBuilder b, SceneObject story, SceneObject hud)
    {
        var player = b.Create(PlayerName);
        player.Tag = PlayerTag;
        player.AddComponent<CharacterBody>();
        var controller = player.AddComponent<FirstPersonController>();
        var eye = b.Create(CameraName, player);
        eye.Tag = Camera.MainCameraTag;
        // The height is read from the controller, which is why the controller is added before the
        // eye is placed.
        eye.Transform.LocalPosition = new Vector3(0f, controller.EyeHeight, 0f);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.FarPlane = 160f;
        // The body's radius keeps the eye 0.4 from any wall; a near plane this close keeps even
        // the corners of the view (at the widest field of view) inside that, so a wall never cuts in.
        camera.NearPlane = 0.05f;
        controller.View = eye.Transform;
        player.AddComponent<FirstPersonLook>();

        var torch = b.Create("Torch", eye);
        // The torch is a child of the eye, so the beam turns with the view; the offset is relative
        // to the eye.
        torch.Transform.LocalPosition = new Vector3(-0.25f, -0.25f, 0.1f);
        var light = torch.AddComponent<Light>();
        light.Kind = LightKind.Spot;
        light.Color = new RenderColor(1f, 0.95f, 0.82f);
        light.Intensity = 2.4f;
        light.Range = 24f;
        light.SpotAngle = 40f;
        torch.AddComponent<TorchBattery>().LowSound = ClipLibrary.Named("Low Battery");

        var manager = player.AddComponent<PlayerManager>();
        // With no such child the arrow stays null and nothing is reported here, so renaming the
        // object in the story content breaks the link silently.
        manager.arrow = story.Transform.Find("Direction Arrow")?.Owner;
        var counter = SceneKit.Text(b, CounterName, hud, "Find what the night took", new Vector2(0.86f, 0.17f), Vector2.Zero, new Vector2(260, 30), 20);
        counter.BlocksInput = false;
        manager.totalbeans = counter;

        var reach = player.AddComponent<GrabReach>();
        reach.Eye = eye.Transform;
        // The text and the button are both children of this one hidden object, so switching it
        // shows or hides them together.
        var prompt = SceneKit.Hidden(b, GrabPromptName, hud);
        var promptText = SceneKit.Text(b, "Grab Prompt Text", prompt, "", new Vector2(0.5f, 0.74f), Vector2.Zero, new Vector2(520, 36), 26);
        promptText.BlocksInput = false;
        reach.Prompt = prompt;
        reach.PromptText = promptText;
        // The click callback does nothing itself; the button is handed to GrabReach through this
        // field instead.
        reach.GrabButton = SceneKit.Button(b, GrabButtonName, prompt, "Grab", new Vector2(0.85f, 0.75f), Vector2.Zero, static () => { });
        return player;
    }

    /// <summary>
    /// Dresses the grabbable objects of each level and wires its open button, if it has one.
    /// Objects and item kinds are matched by index.
    /// </summary>
    private static void BuildLevelItems(SceneBuilder b, GamePlayManager levels, Palette m)
    {
        for (int i = 0; i < levels.MyLevelSetting.Length; i++)
        {
            var record = levels.MyLevelSetting[i];
            // A level beyond the end of the item table gets an empty list, so its objects fall
            // back to the default kind below.
            var kinds = i < LevelContent.Items.Length ? LevelContent.Items[i] : [];
            for (int k = 0; k < record.Objects.Length; k++)
            {
                // Too few kinds is allowed: with three objects and two kinds, the third object
                // becomes a Key. Surplus kinds are ignored.
                LevelContent.DressItem(record.Objects[k], k < kinds.Length ? kinds[k] : ItemKind.Key);
                GuideModels.AddHalo(b, record.Objects[k]);
            }
            if (record.OpenButton is { } open)
            {
                var button = open.GetComponent<UiButton>();
                var delivery = open.AddComponent<ObjectGrabed>();
                // A press on the button goes to the delivery component. If the object has no
                // UiButton, the component and label are still added but no click is wired.
                button?.OnClick.AddListener(delivery.ItemPressed);
                var label = SceneKit.Text(b, open.Name + " Label", open, "[E] Open", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 60), 24);
                // The label lies over the button; without this it could take the clicks meant for
                // it.
                label.BlocksInput = false;
            }
        }
    }

    /// <summary>Level 1 ends at this door: the open button shows at it once an object is carried.</summary>
    private static void BuildMainDoor(SceneBuilder b, SceneObject story, GamePlayManager levels, Palette m)
    {
        // The walls are placed relative to this frame. They span x from -6 to -1 and from 1 to 6,
        // leaving a gap 2 wide that the two 1-wide leaves fill.
        var frame = b.Create(MainDoorName, story);
        frame.Transform.Position = MainDoorPosition;
        Box(b, "Main Door Wall Left", frame, new Vector3(-3.5f, 1.5f, 0f), new Vector3(5f, 3f, 0.4f), m.Wall, solid: true);
        Box(b, "Main Door Wall Right", frame, new Vector3(3.5f, 1.5f, 0f), new Vector3(5f, 3f, 0.4f), m.Wall, solid: true);
        var doors = new SceneObject[2];
        var open = new Vector3[2];
        for (int k = 0; k < 2; k++)
        {
            float side = k == 0 ? -1f : 1f;
            var hinge = DoorLeaf(b, k == 0 ? "Main Door Left Leaf" : "Main Door Right Leaf", frame, side, 2.5f, m.Door);
            // The hinge is stored, not the panel, so a turn swings the leaf about its edge. The
            // matching entry in the other array holds degrees about Y: -100 for the left leaf, 100
            // for the right.
            doors[k] = hinge;
            // Both leaves swing away from the street, into the yard.
            open[k] = new Vector3(0f, side * 100f, 0f);
        }
        // Doors and open angles are paired by index, so both arrays must keep the same length and
        // order.
        var set = frame.AddComponent<OpenRespectiveDoor>();
        set.Doors = doors;
        set.DoorOpenPositions = open;
        set.mainDoor = true;
        set.CanOpenDoor = true;

        // The delivery point in front of the door belongs to level 1 alone. It reaches from the door
        // to a couple of metres past the edge of its light, so standing in the beam is close enough.
        var level1 = levels.MyLevelSetting[0].EnvironemtnObjects[0];
        // Centred 2.4 in front of the door and 4.8 deep, the volume runs from z = 31.2 to the door
        // line at 36, and from the floor up to 2.5. Its parent is level 1's first environment
        // object, which must exist or the indexing throws.
        Volume(b, "Main Door Delivery Point", level1, PlayerManager.OpenAbleObjectTag, MainDoorPosition + new Vector3(0f, 1.25f, -DeliveryReach), DeliverySize(2.5f));
    }

    /// <summary>Level 5 delivers to the ice-cream truck: the loaded truck replaces the empty one.</summary>
    private static void BuildTruck(SceneBuilder b, GamePlayManager levels, Palette m)
    {
        // Index 4 is level 5. Fewer than five levels, or a fifth one without environment objects,
        // throws here.
        var scenery = levels.MyLevelSetting[4].EnvironemtnObjects[0];
        var at = scenery.Transform.Position + new Vector3(6f, 0f, 0f);
        // Both trucks stand on the same spot with the same solid boxes, so the swap needs no move,
        // but only one of them should be active at a time.
        var empty = Truck(b, "Ice Cream Truck", scenery, at, m, loaded: false);
        var full = Truck(b, "Ice Cream Truck Loaded", scenery, at, m, loaded: true);
        full.SetActive(false);
        // The truck's body ends 2.5 behind its middle, on the side away from the cab. Adding the
        // reach puts the volume's near side flush with that end, covering 2.5 to 7.3 from the
        // middle.
        Volume(b, "Truck Delivery Point", scenery, PlayerManager.FinishTag, at + new Vector3(0f, 1.2f, -2.5f - DeliveryReach), DeliverySize(2.4f));

        var open = levels.MyLevelSetting[4].OpenButton?.GetComponent<ObjectGrabed>();
        // Without an open button or its delivery component, the empty truck and the volume stay in
        // place and only the swap is left unset.
        if (open is null) return;
        open.truck1 = empty;
        open.Truck2 = full;
    }

    /// <summary>
    /// The position is a world position, while the boxes are relative to the truck. Loading adds
    /// only the cargo, which has no collider, so both versions collide alike. The cargo's underside
    /// is at 2.8 - 0.3 = 2.5, exactly the body's top.
    /// </summary>
    private static SceneObject Truck(SceneBuilder b, string name, SceneObject parent, Vector3 at, Palette m, bool loaded)
    {
        var truck = b.Create(name, parent);
        truck.Transform.Position = at;
        Box(b, name + " Body", truck, new Vector3(0f, 1.4f, 0f), new Vector3(2.4f, 2.2f, 5f), m.Truck, solid: true);
        Box(b, name + " Cab", truck, new Vector3(0f, 1f, 3.2f), new Vector3(2.3f, 1.6f, 1.6f), m.Truck, solid: true);
        if (loaded) Box(b, name + " Cargo", truck, new Vector3(0f, 2.8f, 0f), new Vector3(1.8f, 0.6f, 3.6f), m.Cargo, solid: false);
        return truck;
    }

    /// <summary>The shop's entrance swings open (animated) when the player walks up to it.</summary>
    private static void BuildIceCreamShop(SceneBuilder b, SceneObject story, Palette m)
    {
        var shop = b.Create("Ice Cream Shop", story);
        shop.Transform.Position = new Vector3(18f, 0f, 8f);
        Box(b, "Ice Cream Shop Back", shop, new Vector3(0f, 1.75f, 4f), new Vector3(6f, 3.5f, 0.3f), m.Shop, solid: true);
        Box(b, "Ice Cream Shop Side Left", shop, new Vector3(-3f, 1.75f, 2f), new Vector3(0.3f, 3.5f, 4f), m.Shop, solid: true);
        Box(b, "Ice Cream Shop Side Right", shop, new Vector3(3f, 1.75f, 2f), new Vector3(0.3f, 3.5f, 4f), m.Shop, solid: true);
        // The front pieces cover x from -3 to -1 and from 1 to 3, leaving the 2-wide opening for
        // the door leaves.
        Box(b, "Ice Cream Shop Front Left", shop, new Vector3(-2f, 1.75f, 0f), new Vector3(2f, 3.5f, 0.3f), m.Shop, solid: true);
        Box(b, "Ice Cream Shop Front Right", shop, new Vector3(2f, 1.75f, 0f), new Vector3(2f, 3.5f, 0.3f), m.Shop, solid: true);
        var animators = new Animator[2];
        for (int k = 0; k < 2; k++)
        {
            float side = k == 0 ? -1f : 1f;
            var hinge = DoorLeaf(b, k == 0 ? "Ice Cream Shop Door Left" : "Ice Cream Shop Door Right", shop, side, 2.4f, m.Door);
            var animator = hinge.AddComponent<Animator>();
            animator.DefaultState = "open";
            // The sign is the reverse of the main door's: 95 for the left leaf and -95 for the
            // right, so these leaves swing to the opposite side.
            animator.Rotations.Add(new RotationMotion { State = "open", Target = hinge.Transform, ToEuler = new Vector3(0f, -side * 95f, 0f), Duration = 1.2f });
            // Opening is the default state, so the animator has to start disabled; enabled from
            // the start, it would swing the door before anyone came near.
            animator.Enabled = false;
            animators[k] = animator;
        }
        // Volume wants a world position, hence the shop's own is added. The trigger spans z from
        // -2.7 to -0.3 relative to the shop, just outside the front wall.
        var volume = Volume(b, "Ice Cream Shop Entrance", shop, "", shop.Transform.Position + new Vector3(0f, 1.2f, -1.5f), new Vector3(2.5f, 2.4f, 2.4f));
        var door = volume.Owner.AddComponent<OpenIceCreamDoor>();
        door.doorAnimation = animators;
        door.doorCol = volume;
        door.isIceCreamDoor = true;
        door.CanOpenDoor = true;
    }

    private static void BuildLift(SceneBuilder b, SceneObject story, Palette m)
    {
        // Half the height is 0.15, so the plate's underside rests at the story root's y = 0 and
        // its top is a 0.3 step.
        var lift = Box(b, LiftName, story, new Vector3(30f, 0.15f, -10f), new Vector3(3f, 0.3f, 3f), m.Metal, solid: true);
        // Kinematic, because the plate is moved by code and not by forces. The collider is there
        // only because the box was made solid.
        lift.GetComponent<BoxCollider>()!.Motion = ColliderMotion.Kinematic;
        lift.AddComponent<RingLift>();
    }

    /// <summary>A terrace wall too high to jump onto: walking up to it arms its climb volume, and a jump there lifts the player on top.</summary>
    private static void BuildLedge(SceneBuilder b, SceneObject story, Palette m)
    {
        var ledge = b.Create(LedgeName, story);
        ledge.Transform.Position = new Vector3(-20f, 0f, 5f);
        Box(b, "Ledge Wall", ledge, new Vector3(0f, 1.1f, 2f), new Vector3(4f, 2.2f, 4f), m.Stone, solid: true);

        // Covers z from -0.9 to 0.1 relative to the ledge, so it just overlaps the wall's front
        // face at 0, and reaches 0.6 above the wall's top.
        var climbVolume = Volume(b, "Ledge Climb Volume", ledge, "", ledge.Transform.Position + new Vector3(0f, 1.4f, -0.4f), new Vector3(4f, 2.8f, 1f));
        climbVolume.Enabled = false;
        var climb = climbVolume.Owner;
        var top = b.Create("Ledge Top", ledge);
        // The height equals the wall's top (1.1 + 2.2 / 2) and the point lies 1 in from the front
        // edge. Change the wall and this must follow, or the climber ends inside the stone or in
        // the air.
        top.Transform.LocalPosition = new Vector3(0f, 2.2f, 1f);
        climb.AddComponent<LedgeClimb>().ClimbPoint = top.Transform;

        // Spans z from -4 to -1, ending 0.1 short of the climb volume and half a unit wider on
        // each side, so a player walking straight at the wall meets it first.
        var arm = Volume(b, "Ledge Approach", ledge, "", ledge.Transform.Position + new Vector3(0f, 1f, -2.5f), new Vector3(5f, 2f, 3f));
        arm.Owner.AddComponent<EdgeClimbTriggerActivate>().triggerToActivate = climbVolume;
    }

    /// <summary>The flash lights the whole street: a strong cold ambient and a light from above.</summary>
    private static void BuildLightning(SceneBuilder b, SceneObject story)
    {
        var lightning = b.Create(LightningName, story);
        // Both lights hang under this hidden object, so Lightning turns them on and off with one
        // switch.
        var flash = SceneKit.Hidden(b, FlashName, lightning);
        var ambient = b.Create("Lightning Sky Glow", flash).AddComponent<Light>();
        ambient.Kind = LightKind.Ambient;
        ambient.Color = new RenderColor(0.75f, 0.8f, 1f);
        ambient.Intensity = 0.9f;
        var bolt = b.Create("Lightning Bolt Light", flash);
        // Points the light steeply downward with a slight slant. The up vector must not be
        // parallel to that direction, so a perfectly vertical bolt would need another one.
        bolt.Transform.LookAt(new Vector3(-0.3f, -1f, 0.4f), Vector3.UnitY);
        var directional = bolt.AddComponent<Light>();
        directional.Kind = LightKind.Directional;
        directional.Color = new RenderColor(0.85f, 0.9f, 1f);
        directional.Intensity = 2.5f;
        // The component sits on the parent and not on the flash, so the cycle does not depend on
        // an object that is inactive between flashes.
        lightning.AddComponent<Lightning>().Light = flash;
    }

    /// <summary>A stray dog wandering the yard between four spots.</summary>
    private static void BuildStrayDog(SceneBuilder b, SceneObject story)
    {
        var yard = b.Create("Dog Yard", story);
        yard.Transform.Position = new Vector3(6f, 0f, -14f);
        var points = new Transform[4];
        for (int k = 0; k < points.Length; k++)
        {
            var p = b.Create($"Dog Spot {k + 1}", yard);
            // Gives the corners (-4, -3), (4, -3), (-4, 3) and (4, 3) in x and z: row by row, not
            // in a circle round the yard.
            p.Transform.LocalPosition = new Vector3(k % 2 == 0 ? -4f : 4f, 0.35f, k < 2 ? -3f : 3f);
            points[k] = p.Transform;
        }
        var dog = b.Create("Stray Dog", story);
        // The height equals the collider's radius, so the sphere just touches the ground.
        dog.Transform.Position = yard.Transform.Position + new Vector3(0f, 0.35f, 0f);
        var body = dog.AddComponent<SphereCollider>();
        body.Radius = 0.35f;
        body.AffectsNavigation = false;
        // With gravity off nothing pulls the dog down; its start and its four spots share the
        // height 0.35, so keep them equal when moving any of them.
        dog.AddComponent<VelocityBody>().UseGravity = false;
        // Its body floats at the collider's centre: the figure's feet hang below to the ground.
        CharacterModels.Dog(b, dog, feetBelow: 0.35f);
        dog.AddComponent<Animator>().DefaultState = "walk";
        var roam = dog.AddComponent<SkinnedMeshMovements>();
        roam.waypoints = points;
        roam.speed = 1.5f;
    }

    /// <summary>A door leaf 1 unit wide hung on a hinge at x = <paramref name="side"/>; turning the hinge swings it.</summary>
    private static SceneObject DoorLeaf(SceneBuilder b, string name, SceneObject frame, float side, float height, Material material)
    {
        var hinge = b.Create(name, frame);
        hinge.Transform.LocalPosition = new Vector3(side, 0f, 0f);
        // The panel is shifted half its width towards the middle. For side = -1 the hinge is at x
        // = -1 and the panel covers -1 to 0; for side = 1 it covers 0 to 1, so a closed pair meets
        // at 0. Half the height puts its lower edge on the floor.
        var leaf = Box(b, name + " Panel", hinge, new Vector3(-side * 0.5f, height * 0.5f, 0f), new Vector3(1f, height, 0.12f), material, solid: true);
        // The leaf is turned by code through its hinge, so it must not react to forces; the next
        // setting keeps it out of navigation whatever its angle.
        leaf.GetComponent<BoxCollider>()!.Motion = ColliderMotion.Kinematic;
        leaf.GetComponent<BoxCollider>()!.AffectsNavigation = false;
        return hinge;
    }

    /// <summary>A trigger box at a world position, tagged (or untagged when <paramref name="tag"/> is empty).</summary>
    /// <summary>Metres from a delivery point's middle to its side: with the player's girth the open prompt shows about 2.4 m out.</summary>
    public const float DeliveryReach = 2.4f;

    /// <summary>
    /// Sizes are full extents, so the reach is doubled: 4.8 by 4.8 on the ground. Callers offset
    /// the centre by the same constant, which keeps one side flush with the door or truck if the
    /// reach changes.
    /// </summary>
    private static Vector3 DeliverySize(float height) => new(DeliveryReach * 2f, height, DeliveryReach * 2f);

    /// <summary>
    /// The position is a world position even when there is a parent, unlike in Box, so callers add
    /// the parent's position themselves. It returns the collider, and callers reach the object
    /// through its Owner.
    /// </summary>
    private static BoxCollider Volume(SceneBuilder b, string name, SceneObject? parent, string tag, Vector3 position, Vector3 size)
    {
        var obj = b.Create(name, parent);
        if (tag.Length > 0) obj.Tag = tag;
        obj.Transform.Position = position;
        var volume = obj.AddComponent<BoxCollider>();
        volume.Size = size;
        volume.IsTrigger = true;
        return volume;
    }

    /// <summary>
    /// The position is relative to the parent, or a world position when there is none. The collider
    /// gets the same size as the mesh and exists only when solid is true, so callers that fetch it
    /// afterwards must pass true.
    /// </summary>
    private static SceneObject Box(SceneBuilder b, string name, SceneObject? parent, Vector3 position, Vector3 size, Material material, bool solid)
    {
        var obj = b.Create(name, parent);
        if (parent is null) obj.Transform.Position = position;
        else obj.Transform.LocalPosition = position;
        var r = obj.AddComponent<MeshRenderer>().Set(MeshShape.Box, material);
        r.Size = size;
        if (solid) obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }
}
