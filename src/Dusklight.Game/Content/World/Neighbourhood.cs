/*
 * Turns the shared layout plan into live scene objects in one pass and hands back references to
 * those that gameplay moves, shows or tests against. Build drives everything: it installs
 * navigation, lays the props, adds the moving parts and triggers, then the level anchors, the
 * arena and last the characters, which need the anchors to exist. AddProp, Box, Trigger and Marker
 * are the common building steps, and the choice of collider motion in them decides what the
 * navigation bake sees. Several objects are created inactive or with a disabled collider and stay
 * so until other code turns them on. ArenaNavigation bakes the surface again once the arena runs.
 */
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Builds the night-time neighbourhood into a scene from <see cref="NeighbourhoodLayout.Plan"/>:
/// static props with their solid boxes (ground and obstacles for the navigation bake), the moving
/// parts (shop doors, the van before and after loading, the lift platform), trigger volumes, the
/// hit-mode arena under the shooting content, anchors for every level, and the characters.
/// </summary>
public static partial class Neighbourhood
{
    /// <summary>
    /// Names the root object here; BuildStretch adds a suffix to it, so a backdrop and a full
    /// neighbourhood have different root names.
    /// </summary>
    public const string RootName = "Neighbourhood";

    /// <summary>
    /// Builds the world. <paramref name="shooting"/> receives hit mode's barricades and spawn points;
    /// <paramref name="levels"/>, when given, has its ice-cream man, ghost and companion dressed
    /// and placed.
    /// </summary>
    public static NeighbourhoodAnchors Build(SceneBuilder b, SceneObject? shooting = null, GamePlayManager? levels = null)
    {
        var engine = b.Engine;
        // Done before any collider is created; ArenaNavigation later asks the engine for this same
        // NavigationWorld type.
        NavigationWorld.Install(engine);
        var plan = NeighbourhoodLayout.Plan;
        var root = b.Create(RootName);
        var props = b.Create("Static Props", root);
        PrepareRendering(b, root);
        // Plan coordinates are used as they stand, because the root and the props parent are never
        // moved from where they are created.
        foreach (var prop in plan.Props) AddProp(b, props, prop);
        // Collects what harms on touch, the fences first and the pit last, and ends up as
        // HurtObjects in the result.
        var hurt = new List<SceneObject>();
        // The fences go through AddProp like other props, but in a loop of their own because each
        // finished object is needed afterwards.
        foreach (var fence in NeighbourhoodLayout.ElectricFences())
        {
            // The colliders exist only once AddProp has returned, one for each solid of the plan,
            // so the flag has to be set on the live object and on every collider found there.
            var live = AddProp(b, props, fence);
            // Ways keep clear of it: walked at a body's width, the arrow's line along a lane brushed it.
            foreach (var c in live.Components)
                if (c is Collider solid) solid.KeepsNavigationAway = true;
            hurt.Add(live);
        }
        // The pit joins the same list as the fences, so code that walks HurtObjects treats both
        // alike.
        hurt.Add(Pit(b, root));
        AddLamps(b, root, plan);

        var doors = ShopDoors(b, root);
        // The first van is visible from the start; the second van and the delivery point come back
        // inactive.
        var (truck1, truck2, truckPoint) = Truck(b, root);
        // The box is centred at half its own height, so it reaches from y 0 to 2.4; in z it covers
        // 6.2 to 8.6, and in x it follows the doorway if the layout moves.
        var shopPoint = Trigger(b, root, "Ice Cream Shop Delivery Point", new Vector3(NeighbourhoodLayout.ShopDoorway.X, 1.2f, 7.4f), new Vector3(3.2f, 2.4f, 2.4f));
        shopPoint.Tag = NeighbourhoodAnchors.OpenAbleTag;
        // Inactive from the start, so the delivery point plays no part until something activates
        // it through ShopDeliveryPoint.
        shopPoint.SetActive(false);
        var lift = LiftPlatform(b, root);
        var climbs = ClimbLedges(b, root);
        var flash = LightningFlash(b, root);

        var anchorsRoot = b.Create("Anchors", root);
        // Both arrays take their length from NeighbourhoodAnchors.Levels, and LevelTable must hold
        // at least that many rows or the loop below runs off its end.
        var levelAnchors = new LevelAnchors[NeighbourhoodAnchors.Levels];
        var spawns = new Transform[NeighbourhoodAnchors.Levels];
        for (int i = 0; i < levelAnchors.Length; i++)
        {
            // Arrays count from 0 and level names from 1, so row 0 of the table becomes "Level 1
            // Anchors".
            levelAnchors[i] = Anchors(b, anchorsRoot, plan, i + 1, NeighbourhoodAnchors.LevelTable[i]);
            // Holds the very transform of the PlayerStart marker, so moving that marker moves the
            // spawn point too.
            spawns[i] = levelAnchors[i].PlayerStart.Transform;
        }

        // With no shooting content the arena is created with a null parent instead of being left
        // out, and its spawn points are still returned.
        var enemySpawns = Arena(b, shooting);
        // Must come after the anchor loop, because the companion is placed at an anchor made
        // there.
        var characters = Characters(b, root, levels, levelAnchors);

        return new NeighbourhoodAnchors
        {
            Root = root,
            Level = levelAnchors,
            PlayerSpawnPoints = spawns,
            IceCreamShopDoorLeft = doors.Left,
            IceCreamShopDoorRight = doors.Right,
            IceCreamShopBackDoor = doors.Back,
            IceCreamShopEntrance = doors.Entrance,
            IceCreamShopBackEntrance = doors.BackEntrance,
            truck1 = truck1,
            Truck2 = truck2,
            TruckDeliveryPoint = truckPoint,
            ShopDeliveryPoint = shopPoint,
            RingLiftPlatform = lift,
            ClimbLedges = climbs,
            HurtObjects = [.. hurt],
            LightningFlash = flash,
            EnemySpawnPoints = enemySpawns,
            Kid = characters.Kid,
            IceCreamMan = characters.Man,
            IceCreamManGhost = characters.Ghost,
            ZombieTemplate = characters.Zombie,
        };
    }

    // ---- static props --------------------------------------------------------------------

    private static SceneObject AddProp(SceneBuilder b, SceneObject parent, PropPlan prop)
    {
        // Solids and parts are given relative to the prop, so this object's position and rotation
        // carry both; a prop planned at zero, as the barricades are, has world coordinates in its
        // parts.
        var obj = b.Create(prop.Name, parent);
        obj.Tag = prop.Tag;
        obj.Transform.Position = prop.Position;
        obj.Transform.Rotation = prop.Rotation;
        foreach (var s in prop.Solids)
        {
            // Each solid becomes a separate collider on the same object, so code that changes a
            // prop's collision has to visit them all, as Build does for the fences.
            var box = obj.AddComponent<BoxCollider>();
            box.Center = s.Center;
            box.Size = s.Size;
            // Static makes the solid count as fixed; unlike Box, this path leaves
            // AffectsNavigation at its default.
            box.Motion = ColliderMotion.Static;
        }
        // Adds no renderer when the prop has no parts, so a plan holding only solids gives an
        // invisible obstacle.
        AddStaticModel(obj, prop);
        return obj;
    }

    /// <summary>
    /// Derives AffectsNavigation from the other arguments: a Static box that is not a trigger gives
    /// true, anything else false. The van's body therefore counts in the bake, while doors, lift,
    /// pit floor and trigger volumes do not.
    /// </summary>
    private static BoxCollider Box(SceneObject obj, Vector3 center, Vector3 size, ColliderMotion motion, bool trigger = false)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        box.Motion = motion;
        box.IsTrigger = trigger;
        // Moving and hidden parts stay out of the bake: the surface runs through doorways and lift shafts.
        box.AffectsNavigation = motion == ColliderMotion.Static && !trigger;
        return box;
    }

    /// <summary>
    /// The volume is centred on the given point, so a trigger meant to stand on the ground needs a
    /// y of half its height. It has no model and is never seen.
    /// </summary>
    private static SceneObject Trigger(SceneBuilder b, SceneObject parent, string name, Vector3 at, Vector3 size)
    {
        var obj = b.Create(name, parent);
        obj.Transform.Position = at;
        // Kinematic and trigger each keep the volume out of the bake, so an area the player must
        // walk into does not block the route to it.
        Box(obj, Vector3.Zero, size, ColliderMotion.Kinematic, trigger: true);
        return obj;
    }

    /// <summary>The pit's floor: three units down, it hurts whatever lands on it.</summary>
    private static SceneObject Pit(SceneBuilder b, SceneObject root)
    {
        // The lowest and highest corners of the pit; x and z of the second must be the larger,
        // since the differences below become the floor's size.
        var a = NeighbourhoodLayout.PitMin; var c = NeighbourhoodLayout.PitMax;
        var floor = b.Create("Pit Floor", root);
        floor.Tag = NeighbourhoodAnchors.HurtTag;
        // The slab is 0.5 thick, so lowering its centre by 0.25 puts its top exactly at the pit's
        // lowest y: with a.Y at -3 the centre is at -3.25 and the slab spans -3.5 to -3.
        floor.Transform.Position = new Vector3((a.X + c.X) / 2f, a.Y - 0.25f, (a.Z + c.Z) / 2f);
        // Kinematic so the bake leaves the pit out: nobody is sent walking into it.
        Box(floor, Vector3.Zero, new Vector3(c.X - a.X, 0.5f, c.Z - a.Z), ColliderMotion.Kinematic);
        // The drawn box has the collider's size, so what is seen is what is landed on. The
        // isStatic flag concerns only the drawing and is independent of the kinematic collider.
        AddModel(floor, [new PartPlan(PrimitiveKind.Box, WorldMaterial.Dirt, Vector3.Zero, new Vector3(c.X - a.X, 0.5f, c.Z - a.Z))], isStatic: true);
        return floor;
    }

    // ---- moving parts --------------------------------------------------------------------

    private readonly record struct ShopDoorSet(SceneObject Left, SceneObject Right, SceneObject Back, SceneObject Entrance, SceneObject BackEntrance);

    /// <summary>
    /// Everything is placed from the two doorways and the front and back wall positions in the
    /// layout, so moving the shop there moves doors and entrance triggers together.
    /// </summary>
    private static ShopDoorSet ShopDoors(SceneBuilder b, SceneObject root)
    {
        var d = NeighbourhoodLayout.ShopDoorway;
        float z = NeighbourhoodLayout.ShopFront + 0.15f;
        // The hinge is 0.92 left of the doorway's middle and the leaf is 0.9 wide, so its free
        // edge stops 0.02 short of the middle.
        var left = DoorLeaf(b, root, "Ice Cream Shop Door Left", new Vector3(d.X - 0.92f, 0f, z), 0.9f, 2.35f, WorldMaterial.ShopMint);
        // The negative width makes the leaf reach towards -x from its hinge, mirroring the left
        // one; closed, the pair leaves a gap of 0.04 between them.
        var right = DoorLeaf(b, root, "Ice Cream Shop Door Right", new Vector3(d.X + 0.92f, 0f, z), -0.9f, 2.35f, WorldMaterial.ShopMint);
        var bd = NeighbourhoodLayout.ShopBackDoorway;
        // A single leaf for the whole opening: from a hinge at -0.58 it reaches 1.16, to +0.58 on
        // the other side of the middle.
        var back = DoorLeaf(b, root, "Ice Cream Shop Back Door", new Vector3(bd.X - 0.58f, 0f, NeighbourhoodLayout.ShopBack - 0.15f), 1.16f, 2.15f, WorldMaterial.DarkTimber);
        // Lies on the -z side of the front doors: centred 1.2 away and 1.6 deep, it covers 0.4 to
        // 2.0 from the plane of the leaves and so does not touch them when closed.
        var entrance = Trigger(b, root, "Ice Cream Shop Entrance", new Vector3(d.X, 1.2f, z - 1.2f), new Vector3(2.4f, 2.4f, 1.6f));
        // Lies on the +z side of the back wall, from 0.3 to 1.7 beyond it, while the leaf itself
        // hangs 0.15 on the other side.
        var backEntrance = Trigger(b, root, "Ice Cream Shop Back Entrance", new Vector3(bd.X, 1.1f, NeighbourhoodLayout.ShopBack + 1f), new Vector3(1.8f, 2.2f, 1.4f));
        return new ShopDoorSet(left, right, back, entrance, backEntrance);
    }

    /// <summary>A door turning about its hinge: the object sits on the hinge line, the leaf reaches <paramref name="width"/> along x.</summary>
    private static SceneObject DoorLeaf(SceneBuilder b, SceneObject root, string name, Vector3 hinge, float width, float height, WorldMaterial paint)
    {
        var door = b.Create(name, root);
        // The origin has to be the hinge and not the leaf's middle, so that turning the object
        // about y swings the door instead of spinning it in place.
        door.Transform.Position = hinge;
        // Half the signed width gives the leaf's middle on the proper side of the hinge: 0.9 gives
        // x 0.45 and -0.9 gives x -0.45.
        var c = new Vector3(width / 2f, height / 2f, 0f);
        // The sign of the width only tells the direction; a size has to be positive, hence the
        // absolute value.
        var size = new Vector3(MathF.Abs(width), height, 0.08f);
        // Kinematic because the door is moved by code; it also keeps the leaf out of the bake, so
        // routes still lead through a closed doorway.
        Box(door, c, size, ColliderMotion.Kinematic);
        // Pane and handle are placed from the signed width, so they follow a mirrored leaf: the
        // handle sits 85% of the way out, at x 0.765 or -0.765 for the front doors. The model is
        // not static, because the leaf must move with its object.
        AddModel(door,
        [
            new PartPlan(PrimitiveKind.Box, paint, c, size),
            new PartPlan(PrimitiveKind.Box, WorldMaterial.WindowDim, c + new Vector3(0f, 0.35f, -0.05f), new Vector3(MathF.Abs(width) * 0.6f, height * 0.4f, 0.02f)),
            new PartPlan(PrimitiveKind.Box, WorldMaterial.Chrome, new Vector3(width * 0.85f, 1.05f, -0.08f), new Vector3(0.05f, 0.3f, 0.05f)),
        ], isStatic: false);
        return door;
    }

    private static (SceneObject Before, SceneObject After, SceneObject Point) Truck(SceneBuilder b, SceneObject root)
    {
        // Both vans stand on the same spot with equal colliders, so only one should be active at a
        // time; swapping which one is active makes the van look loaded.
        var before = TruckBody(b, root, "truck1", loaded: false);
        var after = TruckBody(b, root, "Truck2", loaded: true);
        after.SetActive(false);
        // Covers z 5 to 7.6 and follows the van's x from the layout, but its z is fixed here and
        // must be changed by hand if the van moves.
        var point = Trigger(b, root, "Truck Delivery Point", new Vector3(NeighbourhoodLayout.TruckSpot.X, 1.2f, 6.3f), new Vector3(4.5f, 2.4f, 2.6f));
        point.Tag = NeighbourhoodAnchors.FinishTag;
        // Hidden like the shop's delivery point, until something activates it through
        // TruckDeliveryPoint.
        point.SetActive(false);
        return (before, after, point);
    }

    private static SceneObject TruckBody(SceneBuilder b, SceneObject root, string name, bool loaded)
    {
        var truck = b.Create(name, root);
        truck.Transform.Position = NeighbourhoodLayout.TruckSpot;
        truck.Transform.Rotation = PropKit.AboutY(NeighbourhoodLayout.TruckYaw);
        // One box stands in for the whole van, from the ground to 2.8 and 3.1 to either end. The
        // roof trim and the cone reach higher and have no collision.
        Box(truck, new Vector3(0f, 1.4f, 0f), new Vector3(2.3f, 2.8f, 6.2f), ColliderMotion.Static);
        // Parts are in the van's own space with the cab towards +z. The first entry also matters
        // to AddModel, which takes the renderer's own material from it.
        var parts = new List<PartPlan>
        {
            new(PrimitiveKind.Box, WorldMaterial.TruckWhite, new Vector3(0f, 1.75f, -0.7f), new Vector3(2.3f, 2.5f, 4.4f)),
            new(PrimitiveKind.Box, WorldMaterial.TruckWhite, new Vector3(0f, 1.2f, 2.2f), new Vector3(2.2f, 1.5f, 1.6f)),
            new(PrimitiveKind.Box, WorldMaterial.WindowDark, new Vector3(0f, 1.75f, 2.7f), new Vector3(2.1f, 0.6f, 0.7f), PropKit.AboutX(-20f)),
            new(PrimitiveKind.Box, WorldMaterial.TruckStripe, new Vector3(0f, 1.05f, -0.7f), new Vector3(2.34f, 0.25f, 4.42f)),
            new(PrimitiveKind.Box, WorldMaterial.ShopMint, new Vector3(0f, 3.05f, -0.7f), new Vector3(2.34f, 0.12f, 4.42f)),
            new(PrimitiveKind.Box, WorldMaterial.Chrome, new Vector3(0f, 0.45f, 3.02f), new Vector3(2.3f, 0.22f, 0.1f)),
            new(PrimitiveKind.Box, WorldMaterial.Headlight, new Vector3(0.75f, 0.8f, 3.01f), new Vector3(0.35f, 0.22f, 0.04f)),
            new(PrimitiveKind.Box, WorldMaterial.Headlight, new Vector3(-0.75f, 0.8f, 3.01f), new Vector3(0.35f, 0.22f, 0.04f)),
            new(PrimitiveKind.Box, WorldMaterial.Taillight, new Vector3(0.8f, 0.9f, -2.92f), new Vector3(0.25f, 0.3f, 0.04f)),
            new(PrimitiveKind.Box, WorldMaterial.Taillight, new Vector3(-0.8f, 0.9f, -2.92f), new Vector3(0.25f, 0.3f, 0.04f)),
            // The cone on the roof and the serving hatch on the kerb side.
            new(PrimitiveKind.Cone, WorldMaterial.Timber, new Vector3(0f, 3.6f, -0.2f), new Vector3(0.7f, 1f, 0.7f), PropKit.AboutX(180f)),
            new(PrimitiveKind.Sphere, WorldMaterial.ShopPink, new Vector3(0f, 4.25f, -0.2f), new Vector3(0.85f, 0.75f, 0.85f)),
            new(PrimitiveKind.Box, loaded ? WorldMaterial.WindowLit : WorldMaterial.WindowDark, new Vector3(-1.16f, 2f, -0.9f), new Vector3(0.04f, 0.9f, 2.4f)),
        };
        // Only the look differs between the two vans; the collider above is the same for both, so
        // swapping them does not change what blocks the way.
        if (loaded)
        {
            // Loaded: hatch open with its shelf out, boxes stacked inside, lights on.
            parts.Add(new(PrimitiveKind.Box, WorldMaterial.TruckWhite, new Vector3(-1.5f, 2.7f, -0.9f), new Vector3(0.7f, 0.06f, 2.4f), PropKit.AboutZ(-30f)));
            parts.Add(new(PrimitiveKind.Box, WorldMaterial.Timber, new Vector3(-0.9f, 1.5f, -1.4f), new Vector3(0.5f, 0.4f, 0.5f)));
            parts.Add(new(PrimitiveKind.Box, WorldMaterial.Timber, new Vector3(-0.9f, 1.5f, -0.6f), new Vector3(0.5f, 0.4f, 0.5f)));
            parts.Add(new(PrimitiveKind.Box, WorldMaterial.SignGlow, new Vector3(0f, 3.25f, 2.1f), new Vector3(1.2f, 0.3f, 0.08f)));
        }
        // A cylinder's axis runs along y, so a quarter turn about z lays it along x, as an axle
        // needs.
        var wheel = PropKit.AboutZ(90f);
        // The two loops give the four corners. Each wheel is 0.84 across and centred at 0.42, so
        // it just touches the ground.
        foreach (float x in (ReadOnlySpan<float>)[-1.05f, 1.05f])
            foreach (float z in (ReadOnlySpan<float>)[-1.9f, 1.9f])
                parts.Add(new(PrimitiveKind.Cylinder, WorldMaterial.Tyre, new Vector3(x, 0.42f, z), new Vector3(0.84f, 0.3f, 0.84f), wheel));
        AddModel(truck, parts, isStatic: true);
        return truck;
    }

    private static SceneObject LiftPlatform(SceneBuilder b, SceneObject root)
    {
        var lift = b.Create("Lift Platform", root);
        // LiftPlatformY is the height of the slab's middle above the lift's base; the slab is 0.3
        // thick, so its upper surface is 0.15 higher.
        lift.Transform.Position = NeighbourhoodLayout.LiftBase + new Vector3(0f, NeighbourhoodLayout.LiftPlatformY, 0f);
        // Only the slab collides. Being kinematic, it can be moved and stays out of the bake.
        Box(lift, Vector3.Zero, new Vector3(3.3f, 0.3f, 3.3f), ColliderMotion.Kinematic);
        // Rails stand on the +z and -x sides only, and the striped edge marks the -z side. They
        // are drawn without collision, and the model is not static, so it travels with the
        // platform.
        AddModel(lift,
        [
            new PartPlan(PrimitiveKind.Box, WorldMaterial.Metal, Vector3.Zero, new Vector3(3.3f, 0.3f, 3.3f)),
            new PartPlan(PrimitiveKind.Box, WorldMaterial.HazardStripe, new Vector3(0f, 0.16f, -1.6f), new Vector3(3.3f, 0.04f, 0.12f)),
            new PartPlan(PrimitiveKind.Box, WorldMaterial.Scaffold, new Vector3(0f, 0.6f, 1.6f), new Vector3(3.3f, 0.08f, 0.08f)),
            new PartPlan(PrimitiveKind.Box, WorldMaterial.Scaffold, new Vector3(-1.6f, 0.6f, 0f), new Vector3(0.08f, 0.08f, 3.3f)),
        ], isStatic: false);
        return lift;
    }

    /// <summary>Two climb spots: the low wall on the building site and the garage roofs.</summary>
    private static (SceneObject, BoxCollider)[] ClimbLedges(SceneBuilder b, SceneObject root)
    {
        (string Name, Vector3 Foot, Vector3 Ledge, Vector3 Size)[] spots =
        [
            ("Site Wall", new Vector3(51f, 1f, 48.9f), new Vector3(51f, 2.6f, 50f), new Vector3(9f, 1f, 1.2f)),
            ("Garage Roofs", new Vector3(72f, 1f, -53f), new Vector3(72f, NeighbourhoodLayout.GarageRoof + 0.5f, -54.6f), new Vector3(7f, 1f, 1.6f)),
        ];
        // Each pair holds the object of the trigger at the foot and the collider of the ledge
        // above it, in the order of the table.
        var result = new (SceneObject, BoxCollider)[spots.Length];
        for (int i = 0; i < spots.Length; i++)
        {
            var (name, foot, ledge, size) = spots[i];
            // As wide as the ledge, so the climb can start anywhere along it; 2 high around y 1,
            // it stands on the ground. For the site wall it covers z 48.3 to 49.5, and the ledge
            // begins at 49.4.
            var footObj = Trigger(b, root, $"Climb {name} Trigger", foot, new Vector3(size.X, 2f, 1.2f));
            var ledgeObj = Trigger(b, root, $"Climb {name} Ledge", ledge, size);
            // Cannot be null, because Trigger puts a box collider on every object it makes.
            var box = ledgeObj.GetComponent<BoxCollider>()!;
            // Only the collider is switched off, the object stays active; that is why the result
            // holds the collider itself, to be enabled when wanted.
            box.Enabled = false;
            result[i] = (footObj, box);
        }
        return result;
    }

    // ---- anchors -------------------------------------------------------------------------

    private static SceneObject Marker(SceneBuilder b, SceneObject parent, string name, Place place)
    {
        // An empty object that carries only a position and a facing, with neither model nor
        // collider.
        var m = b.Create(name, parent);
        m.Transform.Position = place.Position;
        m.Transform.Rotation = PropKit.AboutY(place.Yaw);
        return m;
    }

    /// <summary>
    /// Turns the place names of one level row into markers. The level passed in counts from 1 and
    /// is used only for names and the Level field.
    /// </summary>
    private static LevelAnchors Anchors(SceneBuilder b, SceneObject parent, NeighbourhoodPlan plan, int level, LevelPlaces places)
    {
        var root = b.Create($"Level {level} Anchors", parent);
        // Looks the name up in the plan and puts the level and the role into the marker's name, so
        // markers of different levels stay distinguishable.
        SceneObject Mark(string role, string placeName) => Marker(b, root, $"Level {level} {role}", plan.PlaceNamed(placeName));
        var objects = new SceneObject[places.ObjectPlaces.Length];
        for (int i = 0; i < objects.Length; i++) objects[i] = Mark($"Object Place {i + 1}", places.ObjectPlaces[i]);
        var patrol = new SceneObject[places.ZombiePatrol.Length];
        for (int i = 0; i < patrol.Length; i++)
        {
            patrol[i] = Mark($"Zombie Patrol {i + 1}", places.ZombiePatrol[i]);
            // A yaw from the table replaces the place's own. The list may be missing or shorter
            // than the patrol: with three points and two yaws, the third keeps the facing of its
            // place.
            if (places.ZombieYaws is { } yaws && i < yaws.Length) patrol[i].Transform.Rotation = PropKit.AboutY(yaws[i]);
        }
        var zombieStart = Mark("Zombie Start", places.ZombieStart);
        // The pattern matches only a list that exists and has at least one entry, so a null or
        // empty list leaves the start facing as its place does. The first yaw thus serves both the
        // start and the first patrol point.
        if (places.ZombieYaws is [var firstYaw, ..]) zombieStart.Transform.Rotation = PropKit.AboutY(firstYaw);
        var arrows = new SceneObject[places.HelpingArrows.Length];
        for (int i = 0; i < arrows.Length; i++)
        {
            arrows[i] = Mark($"Helping Arrow {i + 1}", places.HelpingArrows[i]);
            // Arrows hang above the spot they point out.
            arrows[i].Transform.Position += new Vector3(0f, 2.5f, 0f);
        }
        // Delivery is null for a level that names no delivery place, so readers of the anchors
        // have to allow for that.
        return new LevelAnchors
        {
            Level = level,
            PlayerStart = Mark("Player Start", places.PlayerStart),
            ObjectPlaces = objects,
            Delivery = places.Delivery is null ? null : Mark("Delivery", places.Delivery),
            ZombieStart = zombieStart,
            ZombiePatrol = patrol,
            KidStart = Mark("Kid Start", places.KidStart),
            HelpingArrows = arrows,
        };
    }

    // ---- hit mode ------------------------------------------------------------------------

    /// <summary>
    /// The square closed in by barricades, with burning barrels and the enemies' spawn points. Lives
    /// under the shooting content, so it exists only in hit mode; the navigation surface is baked
    /// again when it appears.
    /// </summary>
    private static Transform[] Arena(SceneBuilder b, SceneObject? shooting)
    {
        // Parented to the shooting content, so it is shown and hidden with it.
        var arena = b.Create("Hit Mode Arena", shooting);
        arena.AddComponent<ArenaNavigation>();
        // The barricades' centre lines run 0.4 outside the edge of the square.
        float e = NeighbourhoodLayout.SquareHalf + 0.4f;
        float y = NeighbourhoodLayout.PavementHeight;
        (string, Vector3, Vector3)[] walls =
        [
            ("Barricade North", new Vector3(-e, y, e), new Vector3(e, y, e)),
            ("Barricade South", new Vector3(-e, y, -e), new Vector3(e, y, -e)),
            ("Barricade East", new Vector3(e, y, -e), new Vector3(e, y, e)),
            ("Barricade West", new Vector3(-e, y, -e), new Vector3(-e, y, e)),
        ];
        foreach (var (name, from, to) in walls)
        {
            // Planned at the world's origin, so the parts and the solid below are given in world
            // coordinates.
            var p = new PropPlan(name, Vector3.Zero);
            var d = to - from;
            // Rounds down, so boxes stand at least 1.6 apart: a side of 20 gives n = 12, hence 13
            // boxes about 1.67 apart. A side must be at least 1.6 long, because n divides below.
            int n = (int)(d.Length() / 1.6f);
            // Runs to n inclusive so that both ends get a box; two walls meet at each corner and
            // both put one there, leaving no opening.
            for (int i = 0; i <= n; i++)
            {
                // The cast to float matters: dividing whole numbers would give 0 for every box but
                // the last.
                var at = from + d * (i / (float)n);
                // Mixes the box's index with the name's length, so the look varies along a wall
                // without a random source. North and South (15 letters and spaces) get the same
                // inputs as each other, as do East and West (14).
                uint h = PropKit.Hash(i, name.Length);
                var mat = (h % 3) switch { 0 => WorldMaterial.Barricade, 1 => WorldMaterial.Timber, _ => WorldMaterial.Rust };
                // The same hash picks material and turn: 40 gives Timber (40 % 3 is 1) and no turn
                // (40 % 20 is 0). Turns range from 0 to 19 degrees.
                p.Part(PrimitiveKind.Box, mat, at + new Vector3(0f, 0.6f, 0f), new Vector3(1.5f, 1.2f, 1.5f), PropKit.AboutY(h % 20));
                // When the hash divides by 4, a smaller box goes on top: centred at 1.5 and 0.6
                // high, it rests exactly on the lower one's top at 1.2. For 40 it is turned by 5
                // degrees.
                if (h % 4 == 0) p.Part(PrimitiveKind.Box, WorldMaterial.Barricade, at + new Vector3(0f, 1.5f, 0f), new Vector3(1.1f, 0.6f, 1.1f), PropKit.AboutY(h % 35));
            }
            var mid = (from + to) / 2f;
            // One box collides for the whole wall, whatever the turns of the drawn ones. Its long
            // side grows by 1.6, half at each end, so neighbouring walls overlap at the corners: a
            // side of 20 along x gives 21.6 by 1.6.
            var size = MathF.Abs(d.X) > MathF.Abs(d.Z) ? new Vector3(MathF.Abs(d.X) + 1.6f, 2.4f, 1.6f) : new Vector3(1.6f, 2.4f, MathF.Abs(d.Z) + 1.6f);
            // Raised by half its height, it reaches 2.4 above the pavement, higher than the
            // tallest stack of 1.8.
            p.Solid(mid + new Vector3(0f, 1.2f, 0f), size);
            AddProp(b, arena, p);
        }
        int k = 0;
        // One barrel near each corner. The distance is fixed here and does not follow SquareHalf,
        // so a resized square needs these numbers changed as well.
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-14.6f, -14.6f), (14.6f, 14.6f), (-14.6f, 14.6f), (14.6f, -14.6f)])
        {
            // Unlike the walls, a barrel is planned at its own place, so its parts are relative to
            // it.
            var barrel = new PropPlan($"Fire Barrel {++k}", new Vector3(x, y, z));
            barrel.Block(WorldMaterial.Rust, new Vector3(0f, 0.45f, 0f), new Vector3(0.7f, 0.9f, 0.7f));
            barrel.Part(PrimitiveKind.Sphere, WorldMaterial.FireGlow, new Vector3(0f, 0.95f, 0f), new Vector3(0.6f, 0.4f, 0.6f));
            // The finished object is needed because AddFireLight takes its name and position for
            // the light.
            var obj = AddProp(b, arena, barrel);
            AddFireLight(b, obj);
        }
        var spawns = new Transform[NeighbourhoodAnchors.ArenaSpawns.Length];
        var spawnRoot = b.Create("Enemy Spawn Points", arena);
        for (int i = 0; i < spawns.Length; i++)
        {
            var at = NeighbourhoodAnchors.ArenaSpawns[i];
            // Turns the spawn to face the world's origin: Atan2 of the negated x and z gives the
            // yaw in radians, and Marker wants degrees. A spawn at x 10, z 10 gets -135 degrees,
            // which points towards -x and -z.
            var m = Marker(b, spawnRoot, $"Enemy Spawn {i + 1}", new Place("", at, MathF.Atan2(-at.X, -at.Z) * 180f / MathF.PI));
            spawns[i] = m.Transform;
        }
        return spawns;
    }
}

public static partial class Neighbourhood
{
    /// <summary>
    /// Four fields of one type, so their order is the only guard against mixing them up: Kid, Man,
    /// Ghost, Zombie, which is not the order they are made in.
    /// </summary>
    private readonly record struct Cast(SceneObject Kid, SceneObject Man, SceneObject Ghost, SceneObject Zombie);

    /// <summary>
    /// Dresses the level manager's ice-cream man, ghost and companion with their models (or makes
    /// them when there is no level manager), and makes the zombie template the spawners copy.
    /// The ice-cream man stands at his van; the ghost waits in the parlour's yard.
    /// </summary>
    private static Cast Characters(SceneBuilder b, SceneObject root, GamePlayManager? levels, LevelAnchors[] anchors)
    {
        // Parent for the stand-alone figures only; those taken from the level manager keep the
        // parent they have.
        var cast = b.Create("Characters", root);
        // Falls back when there is no manager or when its field is null. The fallback is inactive,
        // while a figure from the manager keeps its own active state.
        var man = levels?.icecreamMan ?? Hidden(b, "Ice Cream Man", cast);
        man.Transform.Position = NeighbourhoodLayout.PlanPlace("Van Kerb").Position + new Vector3(-2.6f, 0f, 0f);
        man.Transform.Rotation = PropKit.AboutY(180f);
        CharacterModels.IceCreamMan(b, man);
        // Called after the model is built, because Idle looks for a PoseAnimation that must
        // already be on the figure if it has one.
        Idle(man);
        // This fallback is created active, unlike the other two figures, which go through Hidden.
        var ghost = levels?.icecreamManGhost ?? b.Create("Ice Cream Man Ghost", cast);
        var yard = NeighbourhoodLayout.PlanPlace("Parlour Yard Corner");
        ghost.Transform.Position = yard.Position;
        ghost.Transform.Rotation = PropKit.AboutY(yard.Yaw);
        CharacterModels.IceCreamManGhost(b, ghost);
        Idle(ghost);
        var kid = levels?.Alliey ?? Hidden(b, "Kid", cast);
        // Index 1 is level 2, so there have to be at least two levels and their anchors must
        // already be built.
        kid.Transform.Position = anchors[1].KidStart.Transform.Position;
        kid.Transform.Rotation = anchors[1].KidStart.Transform.Rotation;
        CharacterModels.Kid(b, kid);
        // Created through the engine as a template and not under the characters' parent, so it is
        // a pattern to copy and has no place in the world.
        var zombie = b.Engine.CreateTemplate("Zombie Model");
        CharacterModels.Zombie(b, zombie);
        return new Cast(kid, man, ghost, zombie);
    }

    /// <summary>Breathing and shifting on the spot, unless something else animates the figure.</summary>
    private static void Idle(SceneObject figure)
    {
        // Adds an Animator only when no PoseAnimation is present, so that the two never drive the
        // same figure.
        if (figure.GetComponent<PoseAnimation>() is null) figure.AddComponent<Animator>().DefaultState = "idle";
    }

    /// <summary>
    /// The object exists and can be dressed and placed while inactive, so callers always get
    /// something to hold on to.
    /// </summary>
    private static SceneObject Hidden(SceneBuilder b, string name, SceneObject parent)
    {
        var obj = b.Create(name, parent);
        obj.SetActive(false);
        return obj;
    }
}

/// <summary>Bakes the navigation surface again when the arena's barricades appear, so enemies walk round them.</summary>
public sealed class ArenaNavigation : Behaviour
{
    /// <summary>
    /// Runs when the arena first becomes live and not while it is being built, so the barricades'
    /// colliders are there to be baked. Without a NavigationWorld service it does nothing.
    /// </summary>
    protected override void OnFirstRun() => Engine.GetService<NavigationWorld>()?.Bake();
}
