/*
 * Lays out the whole town as data: flat props, collision boxes, lamps and named places, all
 * gathered in one NeighbourhoodPlan. Reading Plan runs Build once under a lock and keeps the
 * result; Build hands the same plan to one private method per quarter or theme, and each adds its
 * share to it. The constants at the top are shared by those methods and by other code that places
 * moving parts, so a landmark and its surroundings shift together only where they are written in
 * terms of them. Place names are the link to the level table, which refers to them as plain
 * strings, so a renamed place must be renamed there too. The live fence stands apart:
 * ElectricFences makes its four sides on request and Build doesn't add them.
 */
using System.Numerics;
using static Dusklight.Game.PrimitiveKind;
using static Dusklight.Game.WorldMaterial;

namespace Dusklight.Game;

/// <summary>
/// Where everything stands. Two streets cross at the town square: Main Road runs east-west (along x),
/// Mill Lane north-south (along z). Houses line both sides of both streets; the ice-cream parlour
/// faces Main Road just east of the square, with the van at the kerb. Behind the houses each
/// quarter has a place of its own, reached by an alley: the building site with the lift and the
/// pit (north-east), the allotments (north-west), the garages and the substation with its live
/// fence (south-east), the park with the pond and the bandstand (south-west). Pine woods close the
/// edges. +Z is north.
/// </summary>
public static class NeighbourhoodLayout
{
    /// <summary>
    /// RoadHalf and PavementOuter are measured out from a street's centre line: the carriageway
    /// reaches 5 and the pavement runs from there to 8, which makes it 3 wide on either side. The
    /// house rows start at PavementOuter.
    /// </summary>
    public const float RoadHalf = 5f;
    public const float PavementOuter = 8f;
    public const float PavementHeight = 0.15f;
    /// <summary>
    /// The square covers -16 to 16 on both axes, and the four road runs begin exactly at that edge.
    /// </summary>
    public const float SquareHalf = 16f;
    /// <summary>
    /// The town is even about x = 0 but not about z = 0: its middle in z is (100 - 84) / 2 = 8. The
    /// world's edge walls have that 8 written in as a number, so a change to MinZ or MaxZ must be
    /// carried there by hand.
    /// </summary>
    public const float MinX = -100f, MaxX = 100f, MinZ = -84f, MaxZ = 100f;

    // The pit on the building site: a hole in the ground with a hurting floor.
    public static readonly Vector3 PitMin = new(52f, -3f, 70f);
    /// <summary>
    /// The hole is 4 by 4 with its rim at ground level, y = 0. Ground cuts the slab from the X and
    /// Z of these corners, but the earth walls in BuildingSite have the depth of 3 written in, so a
    /// deeper pit means changing both.
    /// </summary>
    public static readonly Vector3 PitMax = new(56f, 0f, 74f);

    // Landmarks the scene builder adds moving parts to.
    public static readonly Vector3 ShopDoorway = new(26f, 0f, 9f);
    /// <summary>
    /// These are the outer faces of the walls, which are built inwards from them, giving a parlour
    /// 16 wide and 12 deep. The front stands 1 behind the pavement's outer edge at z = 8.
    /// </summary>
    public const float ShopFront = 9f, ShopBack = 21f, ShopWest = 18f, ShopEast = 34f, ShopHeight = 4.4f;
    public static readonly Vector3 ShopBackDoorway = new(31f, 0f, ShopBack);
    /// <summary>
    /// At z = 3.3 the van stands on the carriageway, north of the centre line. The Van Kerb place
    /// takes its x from here, so it follows the van along the street but not across it.
    /// </summary>
    public static readonly Vector3 TruckSpot = new(27.5f, 0f, 3.3f);
    public const float TruckYaw = 90f;
    /// <summary>
    /// The scaffold tower, its deck and the Lift Foot place are offsets from this point and move
    /// with it; the hoarding and the rest of the site don't.
    /// </summary>
    public static readonly Vector3 LiftBase = new(60f, 0f, 60f);
    /// <summary>
    /// The deck's upper face is worked out from this and LiftPlatformY: 0.15 + 9.5 + 0.15 = 9.8.
    /// Changing the travel therefore raises or lowers the deck, its rails and its posts as well.
    /// </summary>
    public const float LiftTravel = 9.5f;
    public const float LiftPlatformY = 0.15f;
    public static readonly Vector3 SubstationMin = new(57f, 0f, -23f);
    /// <summary>
    /// The front side at z = -9.2 lies 1.2 behind the pavement of Main Road, in the stretch between
    /// the house lots at 40 and 80 that the south row leaves out. The gravel and the live fence
    /// follow these corners; the cabinets inside have fixed positions.
    /// </summary>
    public static readonly Vector3 SubstationMax = new(71f, 0f, -9.2f);
    public const float GarageRoof = 2.7f;

    /// <summary>
    /// Null until the plan is first read, and touched only while CacheLock is held.
    /// </summary>
    private static NeighbourhoodPlan? cached;
    private static readonly Lock CacheLock = new();

    /// <summary>The plan (built on first use; the plan is read-only once made).</summary>
    public static NeighbourhoodPlan Plan
    {
        get
        {
            // The lock is held for the whole build, so a second thread asking meanwhile waits and
            // then gets the same plan instead of making another. If Build throws, nothing is
            // stored and the next read tries again. Callers share this one instance, so a change
            // made to it by one would be seen by the rest.
            lock (CacheLock) return cached ??= Build();
        }
    }

    /// <summary>A named place of the plan.</summary>
    public static Place PlanPlace(string name) => Plan.PlaceNamed(name);

    /// <summary>
    /// One row of houses. Lots holds signed positions along the street, Front turns such a position
    /// into the point where the lot meets the pavement, and Yaw points from the street into the
    /// lot. Sign tells which way is left when looking along Yaw: the left neighbour is at s - Sign
    /// * LotWidth. For the south side of Main Road (yaw 180, Sign -1) that is s + LotWidth, to the
    /// east.
    /// </summary>
    private readonly record struct Side(string Prefix, float Yaw, float Sign, Func<float, Vector3> Front, float[] Lots);

    /// <summary>
    /// Makes a new plan on each call and doesn't store it; Plan is the way to the shared one. The
    /// steps below only add to the plan and don't look up what an earlier step added, so their
    /// order decides the order of the prop list. Numbering counters are local to each step, so
    /// adding a prop in one doesn't renumber those of another.
    /// </summary>
    public static NeighbourhoodPlan Build()
    {
        var w = new NeighbourhoodPlan();
        Ground(w);
        Streets(w);
        Square(w);
        Houses(w);
        Shop(w);
        BuildingSite(w);
        Allotments(w);
        Garages(w);
        Substation(w);
        Park(w);
        StreetFurniture(w);
        Woods(w);
        return w;
    }

    // ---- ground and streets --------------------------------------------------------------

    private static void Ground(NeighbourhoodPlan w)
    {
        // The ground is one slab with a hole for the pit: four pieces around it.
        float x0 = MinX - 14f, x1 = MaxX + 14f, z0 = MinZ - 14f, z1 = MaxZ + 14f;
        // The 14 added to the bounds above carries the ground past both rows of pines to the outer
        // faces of the world's edge walls, which are centred 13 out and 2 thick.
        var g = new PropPlan("Ground", Vector3.Zero);
        // Turns a rectangle given by its edges into a drawn plane at y = 0 and a solid box 1 thick
        // whose top is at the same height. For the western piece, edges -114 and 52 give a centre
        // of -31 and a width of 166.
        void Slab(float ax, float bx, float az, float bz)
        {
            var c = new Vector3((ax + bx) / 2f, -0.5f, (az + bz) / 2f);
            var s = new Vector3(bx - ax, 1f, bz - az);
            g.Part(PrimitiveKind.Plane, DarkGrass, c with { Y = 0f }, s with { Y = 1f });
            g.Solid(c, s);
        }
        // Two slabs run the full depth of the map west and east of the pit, and two strips as wide
        // as the pit fill the space south and north of it. They meet edge to edge, so the pit is
        // the one opening; a change to one piece has to keep the shared edges.
        Slab(x0, PitMin.X, z0, z1);
        Slab(PitMax.X, x1, z0, z1);
        Slab(PitMin.X, PitMax.X, z0, PitMin.Z);
        Slab(PitMin.X, PitMax.X, PitMax.Z, z1);
        w.Props.Add(g);
    }

    private static void Streets(NeighbourhoodPlan w)
    {
        var roads = new PropPlan("Roads", Vector3.Zero);
        // Main Road west and east of the square, Mill Lane north and south of it.
        RoadRun(roads, new Vector3(-(SquareHalf + MaxX) / 2f - 7f, 0f, 0f), MaxX - SquareHalf + 14f, true);
        // The extra 14 in length and the shift of 7, half of it, push the outer end to the
        // ground's edge while the inner end stays at the square: centre 65 and length 98 give 16
        // to 114. The western run above also uses MaxX, which holds as long as MinX is its
        // negative.
        RoadRun(roads, new Vector3((SquareHalf + MaxX) / 2f + 7f, 0f, 0f), MaxX - SquareHalf + 14f, true);
        RoadRun(roads, new Vector3(0f, 0f, (SquareHalf + MaxZ) / 2f + 7f), MaxZ - SquareHalf + 14f, false);
        // This run is measured from MinZ, as the town reaches less far south: centre -57 and
        // length 82 give -98 to -16.
        RoadRun(roads, new Vector3(0f, 0f, (MinZ - SquareHalf) / 2f - 7f), -MinZ - SquareHalf + 14f, false);
        w.Props.Add(roads);

        // Alleys into the quarters behind the houses.
        var alleys = new PropPlan("Alleys", Vector3.Zero);
        // Each strip is 24 long and centred 20 from the street, so it runs from the pavement's
        // outer edge at 8 to 32.
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(72f, 20f), (-52f, 20f), (52f, -20f), (-52f, -20f)])
        {
            // Flat surfaces are stacked by small steps in height so that they don't flicker
            // through each other: ground at 0, asphalt at 0.01, alleys at 0.015, road dashes at
            // 0.02.
            alleys.Part(PrimitiveKind.Plane, Gravel, new Vector3(x, 0.015f, z), new Vector3(7.6f, 1f, 24f));
            // The place is 4 short of the alley's far end, at z = 28 or -28, and looks away from
            // the street into the quarter behind.
            w.AddPlace(AlleyName(x, z), new Vector3(x, 0f, z + (z > 0 ? 8f : -8f)), z > 0 ? 0f : 180f);
        }
        w.Props.Add(alleys);

        // Where the streets leave town: the levels start here.
        w.AddPlace("Main Road West End", new Vector3(MinX + 10f, 0f, -1.5f), 90f);
        // Each of these four places is 10 inside its edge of town and looks back towards the
        // square: here x = 90 with a yaw of -90, which is west.
        w.AddPlace("Main Road East End", new Vector3(MaxX - 10f, 0f, 1.5f), -90f);
        w.AddPlace("Mill Lane North End", new Vector3(1.5f, 0f, MaxZ - 10f), 180f);
        w.AddPlace("Mill Lane South End", new Vector3(2f, 0f, MinZ + 10f), 0f);
    }

    /// <summary>
    /// The quarter is read from the signs of x and z alone, so two alleys in one quarter would get
    /// the same name. The level table uses these four names.
    /// </summary>
    private static string AlleyName(float x, float z) => (x > 0, z > 0) switch
    {
        (true, true) => "Site Alley",
        (false, true) => "Allotment Alley",
        (true, false) => "Garage Alley",
        _ => "Park Alley",
    };

    /// <summary>A stretch of road with its pavements and kerbs, centred at <paramref name="c"/>, running along x or z.</summary>
    private static void RoadRun(PropPlan p, Vector3 c, float length, bool alongX)
    {
        // Size and Off take measures across and along the street and swap x and z to suit, so the
        // code below is written once for both directions.
        Vector3 Size(float across, float height, float along) => alongX ? new Vector3(along, height, across) : new Vector3(across, height, along);
        Vector3 Off(float across, float y) => alongX ? c + new Vector3(0f, y, across) : c + new Vector3(across, y, 0f);
        p.Part(PrimitiveKind.Plane, Asphalt, Off(0f, 0.01f), Size(RoadHalf * 2f, 1f, length));
        // Dashes are 6 apart and the first is 3 in from the end. The cast drops the fraction, so
        // no dash runs over the far end: a run of 98 gets 16, at -46 to 44 from its centre.
        int dashes = (int)(length / 6f);
        float start = -length / 2f + 3f;
        for (int i = 0; i < dashes; i++)
        {
            float a = start + i * 6f;
            var at = alongX ? new Vector3(c.X + a, 0.02f, c.Z) : new Vector3(c.X, 0.02f, c.Z + a);
            p.Part(Box, RoadLine, at, Size(0.16f, 0.01f, 2.2f));
        }
        float paveWidth = PavementOuter - RoadHalf;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The middle of the pavement: 5 + 3 / 2 = 6.5 to either side.
            float mid = side * (RoadHalf + paveWidth / 2f);
            p.Block(Pavement, Off(mid, PavementHeight / 2f), Size(paveWidth, PavementHeight, length));
            // The kerb stone is 0.01 higher than the pavement and reaches 0.01 over the road, so
            // its faces don't coincide with those of the pavement block it is sunk in.
            p.Part(Box, Kerb, Off(side * (RoadHalf + 0.1f), PavementHeight / 2f + 0.005f), Size(0.22f, PavementHeight + 0.01f, length));
        }
    }

    private static void Square(NeighbourhoodPlan w)
    {
        var sq = new PropPlan("Town Square", Vector3.Zero);
        // The cobbles are as thick as the pavement, so the square is level with the pavements that
        // meet it, and places here stand at PavementHeight rather than 0.
        sq.Block(Cobbles, new Vector3(0f, PavementHeight / 2f, 0f), new Vector3(SquareHalf * 2f, PavementHeight, SquareHalf * 2f));
        // War memorial: stepped plinth, obelisk and a wreath.
        sq.Block(Stone, new Vector3(0f, 0.35f, 0f), new Vector3(4.2f, 0.4f, 4.2f));
        // The two steps are stacked from the cobbles up: 0.15 to 0.55, then 0.55 to 1.05. The
        // obelisk starts at 1.0, slightly sunk in the upper one, and ends at 5.4 where its tip
        // begins.
        sq.Block(Stone, new Vector3(0f, 0.8f, 0f), new Vector3(3f, 0.5f, 3f));
        sq.Part(Box, Stone, new Vector3(0f, 3.2f, 0f), new Vector3(1f, 4.4f, 1f));
        sq.Part(Cone, Stone, new Vector3(0f, 5.8f, 0f), new Vector3(1f, 0.8f, 1f));
        sq.Part(Cylinder, Hedge, new Vector3(0f, 1.4f, -1.55f), new Vector3(0.7f, 0.7f, 0.12f), PropKit.AboutX(90f));
        // The obelisk and its tip are only drawn, so this one box stops a player for both.
        sq.Solid(new Vector3(0f, 3f, 0f), new Vector3(1.1f, 6f, 1.1f));
        w.Props.Add(sq);
        w.AddPlace("Memorial Steps", new Vector3(0f, PavementHeight, -3f), 180f);
        // Levels 1 and 10 start here, and level 1's start also serves hit mode. Moving it must
        // keep it at least 10 units from every entry of ArenaSpawns; the nearest, at (0, -13.5),
        // is about 15.7 away.
        w.AddPlace("Square South-West", new Vector3(-12.5f, PavementHeight, -4f), 70f);
        w.AddPlace("Square North", new Vector3(2f, PavementHeight, 12.5f), 180f);
        w.AddPlace("Square East", new Vector3(12.5f, PavementHeight, 2f), -90f);

        // Planters with small trees on the square's corners, benches facing the memorial.
        int k = 0;
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-9f, -9f), (9f, -9f), (-9f, 9f), (9f, 9f)])
        {
            // The counter goes up here, in the planter's name, and the tree and bench below reuse
            // it, so the planter has to come first for the three to share a number.
            var pl = new PropPlan($"Square Planter {++k}", new Vector3(x, PavementHeight, z));
            pl.Block(Stone, new Vector3(0f, 0.35f, 0f), new Vector3(2.2f, 0.7f, 2.2f));
            pl.Part(Box, Dirt, new Vector3(0f, 0.71f, 0f), new Vector3(1.9f, 0.02f, 1.9f));
            w.Props.Add(pl);
            w.Props.Add(PropKit.Tree($"Square Tree {k}", new Vector3(x, PavementHeight + 0.7f, z), PropKit.Hash(k, 5) * 5 + 1));
            // The bearing from the corner to the memorial: for (-9, -9) it is Atan2(9, 9), or 45
            // degrees, north-east. The bench is given the opposite bearing, 225, and stands at 0.6
            // of the way out, between planter and memorial.
            float yaw = MathF.Atan2(-x, -z) * 180f / MathF.PI;
            w.Props.Add(PropKit.Bench($"Square Bench {k}", new Vector3(x * 0.6f, PavementHeight, z * 0.6f), yaw + 180f));
        }
        // A phone box and a bus shelter at the edges.
        var phone = new PropPlan("Phone Box", new Vector3(-13.5f, PavementHeight, 12.5f), 135f);
        phone.Block(CarRed, new Vector3(0f, 1.25f, 0f), new Vector3(1.1f, 2.5f, 1.1f));
        // The pane and the lit sign are centred 0.01 outside the box's front face at -0.55, so
        // they show in front of it.
        phone.Part(Box, WindowDim, new Vector3(0f, 1.4f, -0.56f), new Vector3(0.8f, 1.4f, 0.02f));
        phone.Part(Box, CarRed, new Vector3(0f, 2.6f, 0f), new Vector3(1.2f, 0.2f, 1.2f));
        phone.Part(Box, SignGlow, new Vector3(0f, 2.35f, -0.56f), new Vector3(0.8f, 0.16f, 0.02f));
        w.Props.Add(phone);
        var shelter = new PropPlan("Bus Shelter", new Vector3(12f, PavementHeight, -13.8f), 0f);
        shelter.Part(Box, Metal, new Vector3(0f, 2.4f, 0f), new Vector3(4f, 0.1f, 1.6f));
        // Glass closes the north and west sides; the south and east are left open.
        shelter.Block(WindowDark, new Vector3(0f, 1.2f, 0.75f), new Vector3(4f, 2.3f, 0.05f));
        shelter.Block(WindowDark, new Vector3(-1.95f, 1.2f, 0f), new Vector3(0.05f, 2.3f, 1.5f));
        shelter.Part(Box, Timber, new Vector3(0f, 0.5f, 0.45f), new Vector3(3f, 0.08f, 0.4f));
        w.Props.Add(shelter);
        // The place is under the shelter's roof, a little south of its middle, and looks out
        // through the open south side.
        w.AddPlace("Bus Shelter", new Vector3(12.5f, PavementHeight, -14.2f), 180f);
    }

    // ---- houses --------------------------------------------------------------------------

    private static readonly Side[] Sides =
    [
        new("Main Road North", 0f, 1f, s => new Vector3(s, 0f, PavementOuter), [44f, 60f, 84f, -24f, -40f, -64f, -80f]),
        new("Main Road South", 180f, -1f, s => new Vector3(s, 0f, -PavementOuter), [24f, 40f, 80f, -24f, -40f, -64f, -80f]),
        new("Mill Lane East", 90f, -1f, s => new Vector3(PavementOuter, 0f, s), [42f, 58f, 74f, 90f, -42f, -58f, -74f]),
        new("Mill Lane West", -90f, 1f, s => new Vector3(-PavementOuter, 0f, s), [42f, 58f, 74f, 90f, -42f, -58f, -74f]),
    ];

    /// <summary>The lot names, for places: "Main Road North 44" and so on.</summary>
    public static IEnumerable<string> LotNames()
    {
        // Names come out row by row in the same order as Houses builds the lots, and are made
        // afresh each time the result is walked.
        foreach (var side in Sides)
            foreach (float s in side.Lots) yield return LotName(side.Prefix, s);
    }

    /// <summary>
    /// The number is the distance from the square's centre and the letter its direction: -24 on
    /// "Main Road South" gives "Main Road South 24W", and 42 on "Mill Lane East" gives "Mill Lane
    /// East 42N". The row's prefix decides between W/E and S/N. The level table's house places
    /// begin with these names, so moving a lot changes the names it must use.
    /// </summary>
    public static string LotName(string side, float s) => $"{side} {MathF.Abs(s):0}{(s < 0 ? (side.StartsWith("Main") ? "W" : "S") : (side.StartsWith("Main") ? "E" : "N"))}";

    private static void Houses(NeighbourhoodPlan w)
    {
        int n = 0;
        foreach (var side in Sides)
        {
            foreach (float s in side.Lots)
            {
                // A neighbour counts only if its position is exactly one LotWidth away, as the
                // floats are compared for equality. Lots in a run must therefore keep that spacing
                // to the digit.
                bool neighbourLeft = Array.IndexOf(side.Lots, s - side.Sign * HouseKit.LotWidth) >= 0;
                // The running number goes into the hash along with the position, so putting a lot
                // in the middle of a row changes the hash of every lot after it. The last argument
                // is true for a lot with no neighbour on its left.
                HouseKit.Lot(w, LotName(side.Prefix, s), side.Front(s), side.Yaw, PropKit.Hash(++n, (int)s, 11), !neighbourLeft);
            }
        }
    }

    // ---- landmarks -----------------------------------------------------------------------

    private static void Shop(NeighbourhoodPlan w)
    {
        // The ice-cream parlour: pink walls with mint bands, a striped awning, big lit windows, a giant
        // cone on the roof. The walls leave doorways front and back; the doors themselves move.
        var p = new PropPlan("Ice Cream Parlour", Vector3.Zero);
        float h = ShopHeight, f = ShopFront, b = ShopBack, x0 = ShopWest, x1 = ShopEast;
        // The front opening is 1.9 wide, from 25.05 to 26.95. The two wall pieces below end at
        // these values and the piece over the door spans them.
        float door0 = ShopDoorway.X - 0.95f, door1 = ShopDoorway.X + 0.95f;
        p.Block(ShopPink, new Vector3((x0 + door0) / 2f, h / 2f, f + 0.15f), new Vector3(door0 - x0, h, 0.3f));
        p.Block(ShopPink, new Vector3((door1 + x1) / 2f, h / 2f, f + 0.15f), new Vector3(x1 - door1, h, 0.3f));
        // The wall above the door: it fills from 2.4 up to the ceiling at 4.4, leaving the opening
        // clear below.
        p.Part(Box, ShopPink, new Vector3(ShopDoorway.X, (2.4f + h) / 2f, f + 0.15f), new Vector3(door1 - door0, h - 2.4f, 0.3f));
        // The back opening is 1.2 wide, from 30.4 to 31.6. The piece above it has that width
        // written in as a number, so the two must be changed together.
        float back0 = ShopBackDoorway.X - 0.6f, back1 = ShopBackDoorway.X + 0.6f;
        p.Block(ShopPink, new Vector3((x0 + back0) / 2f, h / 2f, b - 0.15f), new Vector3(back0 - x0, h, 0.3f));
        p.Block(ShopPink, new Vector3((back1 + x1) / 2f, h / 2f, b - 0.15f), new Vector3(x1 - back1, h, 0.3f));
        p.Part(Box, ShopPink, new Vector3(ShopBackDoorway.X, (2.2f + h) / 2f, b - 0.15f), new Vector3(1.2f, h - 2.2f, 0.3f));
        p.Block(ShopPink, new Vector3(x0 + 0.15f, h / 2f, (f + b) / 2f), new Vector3(0.3f, h, b - f));
        p.Block(ShopPink, new Vector3(x1 - 0.15f, h / 2f, (f + b) / 2f), new Vector3(0.3f, h, b - f));
        p.Block(Concrete, new Vector3((x0 + x1) / 2f, h + 0.15f, (f + b) / 2f), new Vector3(x1 - x0 + 0.4f, 0.3f, b - f + 0.4f));
        p.Part(Box, ShopMint, new Vector3((x0 + x1) / 2f, h + 0.55f, f - 0.05f), new Vector3(x1 - x0 + 0.4f, 0.5f, 0.2f));
        p.Part(Box, ShopMint, new Vector3((x0 + x1) / 2f, 0.3f, f - 0.02f), new Vector3(x1 - x0, 0.6f, 0.12f));
        // The floor is 0.6 smaller than the parlour each way, the thickness of two walls, so it
        // fits between their inner faces.
        p.Part(Box, Pavement, new Vector3((x0 + x1) / 2f, 0.02f, (f + b) / 2f), new Vector3(x1 - x0 - 0.6f, 0.04f, b - f - 0.6f));
        // Shop windows either side of the door, glowing faintly pink; the sign above.
        p.Part(Box, WindowDim, new Vector3((x0 + door0) / 2f, 1.6f, f - 0.02f), new Vector3(door0 - x0 - 1.4f, 1.9f, 0.06f));
        // Each pane is 1.4 narrower than its piece of wall and centred on it, leaving 0.7 of wall
        // at either end.
        p.Part(Box, WindowDim, new Vector3((door1 + x1) / 2f, 1.6f, f - 0.02f), new Vector3(x1 - door1 - 1.4f, 1.9f, 0.06f));
        p.Part(Box, SignGlow, new Vector3(ShopDoorway.X, 3.5f, f - 0.06f), new Vector3(7f, 0.7f, 0.08f));
        // Striped awning over the pavement.
        for (int i = 0; i < 8; i++)
        {
            // Eight stripes of 1.75 make 14, which leaves 1 free at each end of the 16 wide front.
            float x = x0 + 1f + i * 1.75f;
            p.Part(Box, i % 2 == 0 ? Awning : ShopMint, new Vector3(x + 0.875f, 2.75f, f - 0.85f), new Vector3(1.75f, 0.06f, 1.8f), PropKit.AboutX(-18f));
        }
        // Giant cone with three scoops on the roof.
        p.Part(Cone, Timber, new Vector3(ShopDoorway.X, h + 1.6f, (f + b) / 2f - 2f), new Vector3(1.6f, 2.6f, 1.6f), PropKit.AboutX(180f));
        // The cone above is turned over so that its tip rests on the roof slab at h + 0.3. The
        // scoops overlap the cone and each other, so moving one in height alone can open a gap.
        p.Part(Sphere, ShopPink, new Vector3(ShopDoorway.X, h + 3.1f, (f + b) / 2f - 2f), new Vector3(1.8f, 1.6f, 1.8f));
        p.Part(Sphere, ShopMint, new Vector3(ShopDoorway.X - 0.3f, h + 4f, (f + b) / 2f - 2f), new Vector3(1.4f, 1.3f, 1.4f));
        p.Part(Sphere, TruckWhite, new Vector3(ShopDoorway.X + 0.2f, h + 4.7f, (f + b) / 2f - 2f), new Vector3(1f, 0.9f, 1f));
        // Inside: the counter and a glowing freezer.
        p.Block(ShopMint, new Vector3(26f, 0.55f, 16.5f), new Vector3(8f, 1.1f, 0.8f));
        p.Block(WindowLit, new Vector3(21f, 0.6f, 19.8f), new Vector3(3f, 1.2f, 1.2f));
        p.Block(Metal, new Vector3(32.4f, 1f, 15f), new Vector3(1.2f, 2f, 3f));
        w.Props.Add(p);
        // On the pavement 2.4 in front of the door, facing it. It is the delivery place of level
        // 1.
        w.AddPlace("Parlour Doorway", new Vector3(ShopDoorway.X, PavementHeight, 6.6f), 0f);
        w.AddPlace("Parlour Counter", new Vector3(24f, 0f, 13f), 0f);
        w.AddPlace("Parlour Freezer", new Vector3(23.5f, 0f, 19.6f), 0f);
        w.AddPlace("Van Kerb", new Vector3(TruckSpot.X, PavementHeight, 6.4f), 180f);

        // Walled yard behind the shop with crates and the bins.
        var yard = new PropPlan("Parlour Yard", Vector3.Zero);
        yard.Part(PrimitiveKind.Plane, Concrete, new Vector3(26f, 0.02f, 26.5f), new Vector3(16f, 1f, 11f));
        PropKit.Fence(yard, new Vector3(x0, 0f, b), new Vector3(x0, 0f, 31.9f), FenceStyle.Panel);
        PropKit.Fence(yard, new Vector3(x1, 0f, b), new Vector3(x1, 0f, 31.9f), FenceStyle.Panel);
        // The way in from the passage: wide, and lit by a lamp on a post, as three players in a row
        // walked round the yard's fences without seeing a narrower, darker gap.
        PropKit.Fence(yard, new Vector3(x0, 0f, 31.9f), new Vector3(YardGateWest, 0f, 31.9f), FenceStyle.Panel);
        // The two north fences stop at the gate's edges and leave a way in 3.6 wide.
        PropKit.Fence(yard, new Vector3(YardGateEast, 0f, 31.9f), new Vector3(x1, 0f, 31.9f), FenceStyle.Panel);
        // The post is just past the gap's eastern edge and outside the fence line, so it doesn't
        // narrow the way in.
        yard.Block(LampPost, new Vector3(YardGateEast + 0.1f, 1.3f, 32.15f), new Vector3(0.12f, 2.6f, 0.12f));
        yard.Part(Box, LampGlass, new Vector3(YardGateEast - 0.1f, 2.55f, 32.15f), new Vector3(0.35f, 0.22f, 0.25f));
        w.Props.Add(yard);
        w.Props.Add(PropKit.Crate("Parlour Crate 1", new Vector3(20.5f, 0f, 24f), 10f));
        w.Props.Add(PropKit.Crate("Parlour Crate 2", new Vector3(20.6f, 0f, 25.3f), -5f, 0.8f));
        w.Props.Add(PropKit.Crate("Parlour Crate 3", new Vector3(20.5f, 1f, 24f), 30f, 0.7f));
        w.Props.Add(PropKit.Bins("Parlour Bins", new Vector3(32f, 0f, 29.5f), -90f, 3));
        w.AddPlace("Parlour Yard Crates", new Vector3(22.2f, 0f, 26.8f), 180f);
        w.AddPlace("Parlour Yard", new Vector3(28f, 0f, 28.5f), 180f);
        // Where the ghost waits: off the yard's search spots, so he never stands on a tub.
        w.AddPlace("Parlour Yard Corner", new Vector3(30.8f, 0f, 25.2f), 180f);
    }

    /// <summary>Where the parlour yard's gap in its north fence begins and ends (x), and its lamp.</summary>
    public const float YardGateWest = 26.2f, YardGateEast = 29.8f;
    /// <summary>
    /// Shares its x and z with the lamp glass in Shop and lies just below the glass's lower face at
    /// 2.44. The glass has its own numbers, so the two must be moved together.
    /// </summary>
    public static readonly Vector3 YardGateLamp = new(YardGateEast - 0.1f, 2.4f, 32.15f);

    private static void BuildingSite(NeighbourhoodPlan w)
    {
        var p = new PropPlan("Building Site", Vector3.Zero);
        p.Part(PrimitiveKind.Plane, Dirt, new Vector3(65f, 0.02f, 64f), new Vector3(42f, 1f, 44f));
        // Hoarding all round, with the gate opposite the alley.
        PropKit.Fence(p, new Vector3(44f, 0f, 42f), new Vector3(70f, 0f, 42f), FenceStyle.Hoarding);
        // The front hoarding leaves x = 70 to 76 open. The alley is centred on x = 72, and the
        // Site Gate place is in the middle of the gap, 2 inside.
        PropKit.Fence(p, new Vector3(76f, 0f, 42f), new Vector3(86f, 0f, 42f), FenceStyle.Hoarding);
        PropKit.Fence(p, new Vector3(86f, 0f, 42f), new Vector3(86f, 0f, 86f), FenceStyle.Hoarding);
        PropKit.Fence(p, new Vector3(44f, 0f, 86f), new Vector3(86f, 0f, 86f), FenceStyle.Hoarding);
        PropKit.Fence(p, new Vector3(44f, 0f, 42f), new Vector3(44f, 0f, 86f), FenceStyle.Hoarding);
        // The scaffold tower round the lift shaft and its deck at the top of the lift's travel.
        var l = LiftBase;
        // The height of the deck's upper face, 9.8 with the present values.
        float top = LiftPlatformY + LiftTravel + 0.15f;
        foreach (var (dx, dz) in (ReadOnlySpan<(float, float)>)[(-1.8f, -1.8f), (1.8f, -1.8f), (-1.8f, 1.8f), (1.8f, 1.8f), (6f, -1.8f), (6f, 1.8f)])
        {
            // Four posts stand round the shaft and two more, at x + 6, carry the deck's far end.
            // They rise 1.2 above the deck, past the rails, and each gets a solid box of its own.
            p.Part(Cylinder, Scaffold, l + new Vector3(dx, (top + 1.2f) / 2f, dz), new Vector3(0.12f, top + 1.2f, 0.12f));
            p.Solid(l + new Vector3(dx, (top + 1.2f) / 2f, dz), new Vector3(0.14f, top + 1.2f, 0.14f));
        }
        // Gives rings of bars at 2, 4.5, 7 and 9.5.
        for (float y = 2f; y < top; y += 2.5f)
        {
            p.Part(Cylinder, Scaffold, l + new Vector3(0f, y, -1.8f), new Vector3(0.08f, 3.6f, 0.08f), PropKit.AboutZ(90f));
            p.Part(Cylinder, Scaffold, l + new Vector3(0f, y, 1.8f), new Vector3(0.08f, 3.6f, 0.08f), PropKit.AboutZ(90f));
            // Bars close the south, north and west sides. The east side has none, as that is where
            // the deck begins, so the way from the lift onto it stays open.
            p.Part(Cylinder, Scaffold, l + new Vector3(-1.8f, y, 0f), new Vector3(0.08f, 3.6f, 0.08f), PropKit.AboutX(90f));
        }
        // The deck reaches from 1.9 to 6 east of the lift's centre, and its centre is 0.1 below
        // top because it is 0.2 thick.
        p.Block(Timber, l + new Vector3(3.95f, top - 0.1f, 0f), new Vector3(4.1f, 0.2f, 3.8f));
        p.Part(Box, HazardStripe, l + new Vector3(3.95f, top + 1f, 1.85f), new Vector3(4.1f, 0.1f, 0.06f));
        p.Part(Box, HazardStripe, l + new Vector3(3.95f, top + 1f, -1.85f), new Vector3(4.1f, 0.1f, 0.06f));
        p.Part(Box, HazardStripe, l + new Vector3(6f, top + 1f, 0f), new Vector3(0.06f, 0.1f, 3.8f));
        p.Part(Box, WarningGlow, l + new Vector3(6f, top + 1.4f, 1.8f), new Vector3(0.2f, 0.2f, 0.2f));
        // A half-built house: slab, broken walls, columns.
        p.Block(Concrete, new Vector3(73f, 0.15f, 73f), new Vector3(14f, 0.3f, 14f));
        // The brick walls start at 0.3, the top of the slab. This piece ends at x = 70 and the
        // next begins at 74, which leaves a way in 4 wide on the south side.
        p.Block(BrickRed, new Vector3(68f, 1.5f, 66.3f), new Vector3(4f, 2.4f, 0.4f));
        p.Block(BrickRed, new Vector3(77f, 1.1f, 66.3f), new Vector3(6f, 1.6f, 0.4f));
        p.Block(BrickRed, new Vector3(79.8f, 1.9f, 73f), new Vector3(0.4f, 3.2f, 13f));
        p.Block(BrickRed, new Vector3(73f, 2.3f, 79.8f), new Vector3(14f, 4f, 0.4f));
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(66.4f, 79.6f), (66.4f, 66.6f)])
            p.Block(Concrete, new Vector3(x, 2.3f, z), new Vector3(0.5f, 4.6f, 0.5f));
        // A low wall to climb, with hazard paint along its top.
        p.Block(Concrete, new Vector3(51f, 1.1f, 50f), new Vector3(10f, 2.2f, 0.6f));
        p.Part(Box, HazardStripe, new Vector3(51f, 2.22f, 50f), new Vector3(10f, 0.06f, 0.62f));
        // The pit: earth walls round the hole and planks on one side.
        var a = PitMin; var b = PitMax;
        // The four earth walls line the inside of the hole from y = -3 to 0 and take their sides
        // from PitMin and PitMax.
        p.Part(Box, Dirt, new Vector3((a.X + b.X) / 2f, -1.5f, a.Z + 0.05f), new Vector3(b.X - a.X, 3f, 0.1f));
        p.Part(Box, Dirt, new Vector3((a.X + b.X) / 2f, -1.5f, b.Z - 0.05f), new Vector3(b.X - a.X, 3f, 0.1f));
        p.Part(Box, Dirt, new Vector3(a.X + 0.05f, -1.5f, (a.Z + b.Z) / 2f), new Vector3(0.1f, 3f, b.Z - a.Z));
        p.Part(Box, Dirt, new Vector3(b.X - 0.05f, -1.5f, (a.Z + b.Z) / 2f), new Vector3(0.1f, 3f, b.Z - a.Z));
        p.Part(Box, HazardStripe, new Vector3(a.X - 0.6f, 0.5f, (a.Z + b.Z) / 2f), new Vector3(0.08f, 0.12f, 4.4f));
        p.Part(Box, Timber, new Vector3(a.X - 0.6f, 0.25f, a.Z - 0.1f), new Vector3(0.1f, 0.5f, 0.1f));
        p.Part(Box, Timber, new Vector3(a.X - 0.6f, 0.25f, b.Z + 0.1f), new Vector3(0.1f, 0.5f, 0.1f));
        // Site clutter: a skip, a pipe stack, a sand heap, a cement mixer, a cabin with a lit window.
        p.Block(Rust, new Vector3(50f, 0.75f, 80f), new Vector3(2.2f, 1.5f, 4.5f));
        for (int i = 0; i < 3; i++)
            p.Part(Cylinder, Concrete, new Vector3(57f + i * 1.05f, 0.5f, 47f), new Vector3(1f, 4f, 1f), PropKit.AboutX(90f));
        p.Part(Cylinder, Concrete, new Vector3(57.5f, 1.4f, 47f), new Vector3(1f, 4f, 1f), PropKit.AboutX(90f));
        // One box covers the whole stack, both the row of three pipes and the fourth on top.
        p.Solid(new Vector3(58f, 0.9f, 47f), new Vector3(3.2f, 1.8f, 4f));
        p.Part(Sphere, Dirt, new Vector3(80f, 0f, 50f), new Vector3(5f, 2.6f, 4f));
        // The heap is a sphere centred on the ground, so 1.3 of it shows. Its box is smaller,
        // which lets a player walk a little way into the sloping sides.
        p.Solid(new Vector3(80f, 0.5f, 50f), new Vector3(3.6f, 1f, 2.8f));
        p.Block(PaintBlue, new Vector3(49f, 1.3f, 62f), new Vector3(3f, 2.6f, 6f));
        p.Part(Box, WindowLit, new Vector3(50.52f, 1.6f, 62f), new Vector3(0.04f, 0.8f, 1.4f));
        p.Part(Box, Door, new Vector3(50.52f, 1.1f, 64f), new Vector3(0.04f, 2f, 0.9f));
        w.Props.Add(p);
        w.AddPlace("Site Gate", new Vector3(73f, 0f, 44f), 0f);
        w.AddPlace("Site Skip", new Vector3(52.2f, 0f, 82f), -90f);
        w.AddPlace("Site Pipes", new Vector3(58f, 0f, 44f), 0f);
        w.AddPlace("Site Cabin", new Vector3(51.6f, 0f, 64f), 90f);
        w.AddPlace("Half-Built House", new Vector3(64.6f, 0f, 72f), 90f);
        w.AddPlace("Behind The Sand Heap", new Vector3(80f, 0f, 54f), 180f);
        // South of the shaft, 1.4 outside the posts, and facing the lift.
        w.AddPlace("Lift Foot", LiftBase + new Vector3(0f, 0f, -3.2f), 0f);
        w.AddPlace("Climbing Wall", new Vector3(51f, 0f, 48.6f), 0f);
        // West of the striped rail, which is 0.6 from the hole, and looking east across it.
        w.AddPlace("Pit Edge", new Vector3(PitMin.X - 1.6f, 0f, (PitMin.Z + PitMax.Z) / 2f), 90f);
    }

    private static void Allotments(NeighbourhoodPlan w)
    {
        var p = new PropPlan("Allotments", Vector3.Zero);
        p.Part(PrimitiveKind.Plane, Grass, new Vector3(-66f, 0.015f, 66f), new Vector3(66f, 1f, 66f));
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 4; col++)
            {
                // Beds are centred at x = -86, -75, -64 and -53 and z = 46, 60 and 74, with paths
                // 5 and 6 wide between them. The Allotment Beds place (-69.5, 67) and the
                // scarecrow (-58.5, 67) are both at crossings of those paths, so a new spacing
                // means moving them too.
                float x = -86f + col * 11f, z = 46f + row * 14f;
                p.Block(DarkTimber, new Vector3(x, 0.15f, z), new Vector3(6f, 0.3f, 8f));
                p.Part(Box, Dirt, new Vector3(x, 0.31f, z), new Vector3(5.6f, 0.02f, 7.6f));
                for (int c = 0; c < 3; c++)
                    p.Part(Sphere, Leaves, new Vector3(x - 1.8f + c * 1.8f, 0.55f, z + ((row + col + c) % 2 == 0 ? 1.5f : -1.5f)), new Vector3(1f, 0.6f, 1f));
            }
        // Sheds, a greenhouse and a scarecrow.
        foreach (var (x, z, yaw) in (ReadOnlySpan<(float, float, float)>)[(-92f, 88f, 90f), (-58f, 90f, 180f), (-44f, 62f, -90f)])
        {
            // Only the roof takes the yaw. The walls are as wide as they are deep, so quarter
            // turns would make no difference to them.
            p.Block(Timber, new Vector3(x, 1.1f, z), new Vector3(3f, 2.2f, 3f));
            p.Part(Box, RoofMoss, new Vector3(x, 2.3f, z), new Vector3(3.4f, 0.12f, 3.4f), PropKit.AboutY(yaw) * PropKit.AboutX(-10f));
        }
        p.Block(WindowDim, new Vector3(-70f, 1.2f, 90f), new Vector3(4f, 2.4f, 6f));
        p.Part(Box, Metal, new Vector3(-70f, 2.45f, 90f), new Vector3(4.1f, 0.08f, 6.1f));
        var crow = new Vector3(-58.5f, 0f, 67f);
        p.Part(Cylinder, DarkTimber, crow + new Vector3(0f, 1f, 0f), new Vector3(0.12f, 2f, 0.12f));
        p.Part(Box, DarkTimber, crow + new Vector3(0f, 1.5f, 0f), new Vector3(1.8f, 0.1f, 0.1f));
        p.Part(Box, ZombieCloth, crow + new Vector3(0f, 1.3f, 0f), new Vector3(0.6f, 0.8f, 0.3f));
        p.Part(Sphere, Awning, crow + new Vector3(0f, 2.05f, 0f), new Vector3(0.45f, 0.5f, 0.45f));
        p.Part(Cone, DarkTimber, crow + new Vector3(0f, 2.4f, 0f), new Vector3(0.7f, 0.3f, 0.7f));
        // Only the post is solid; the arms reach 0.9 to either side and can be walked through.
        p.Solid(crow + new Vector3(0f, 1f, 0f), new Vector3(0.3f, 2f, 0.3f));
        w.Props.Add(p);
        w.AddPlace("Allotment Shed", new Vector3(-92f, 0f, 84.8f), 0f);
        w.AddPlace("Greenhouse", new Vector3(-70f, 0f, 86.2f), 0f);
        w.AddPlace("Scarecrow", new Vector3(-58.5f, 0f, 65.4f), 0f);
        w.AddPlace("Allotment Beds", new Vector3(-69.5f, 0f, 67f), 0f);
        w.AddPlace("Far Shed", new Vector3(-58f, 0f, 86.8f), 0f);
        // In the space between the shed to the north and the compost bins to the south.
        w.AddPlace("Compost Heap", new Vector3(-44f, 0f, 58.5f), 0f);
        w.Props.Add(PropKit.Bins("Compost Bins", new Vector3(-44f, 0f, 57f), 0f, 5));
    }

    private static void Garages(NeighbourhoodPlan w)
    {
        var p = new PropPlan("Garages", Vector3.Zero);
        p.Part(PrimitiveKind.Plane, Concrete, new Vector3(64f, 0.015f, -48f), new Vector3(44f, 1f, 28f));
        for (int i = 0; i < 5; i++)
        {
            // The spacing equals the width of a garage, so the five form one unbroken row from x =
            // 44 to 84.
            float x = 48f + i * 8f;
            p.Block(i % 2 == 0 ? Concrete : PaintGrey, new Vector3(x, GarageRoof / 2f, -58f), new Vector3(8f, GarageRoof, 8f));
            p.Part(Box, Metal, new Vector3(x, GarageRoof + 0.05f, -58f), new Vector3(8.2f, 0.1f, 8.4f));
            // The fourth door is the rusty one; the others alternate between green and blue. The
            // Garage Roof Ledge place at x = 72 is in front of it, so a change to the row must
            // keep the two in line.
            var door = i == 3 ? Rust : (i % 2 == 0 ? PaintGreen : PaintBlue);
            p.Part(Box, door, new Vector3(x, 1.1f, -53.97f), new Vector3(6f, 2.2f, 0.06f));
        }
        // Oil drums and an abandoned car on the forecourt.
        for (int i = 0; i < 3; i++)
            p.Block(Rust, new Vector3(83.5f + (i % 2) * 0.8f, 0.45f, -50f + i * 0.7f), new Vector3(0.6f, 0.9f, 0.6f));
        w.Props.Add(p);
        w.Props.Add(PropKit.Car("Abandoned Car", new Vector3(60f, 0f, -44f), 70f, 2));
        w.AddPlace("Garage Forecourt", new Vector3(70f, 0f, -48f), 180f);
        w.AddPlace("Behind Abandoned Car", new Vector3(58.5f, 0f, -41.6f), 180f);
        w.AddPlace("Oil Drums", new Vector3(82f, 0f, -51.5f), 90f);
        w.AddPlace("Garage Roof Ledge", new Vector3(72f, 0f, -52.6f), 180f);
    }

    private static void Substation(NeighbourhoodPlan w)
    {
        var a = SubstationMin; var b = SubstationMax;
        var p = new PropPlan("Substation", Vector3.Zero);
        // The gravel fills the fenced area, but the fence isn't added here: ElectricFences makes
        // it.
        p.Part(PrimitiveKind.Plane, Gravel, new Vector3((a.X + b.X) / 2f, 0.02f, (a.Z + b.Z) / 2f), new Vector3(b.X - a.X, 1f, b.Z - a.Z));
        p.Block(PaintGreen, new Vector3(61f, 1.4f, -18f), new Vector3(3f, 2.8f, 2.4f));
        p.Block(PaintGreen, new Vector3(67f, 1.4f, -18f), new Vector3(3f, 2.8f, 2.4f));
        // Five fins on the west face of each cabinet, 0.5 apart and centred on the cabinet's own z
        // of -18.
        for (int i = 0; i < 5; i++)
        {
            p.Part(Box, Metal, new Vector3(59.3f, 1.4f, -19f + i * 0.5f), new Vector3(0.4f, 2.4f, 0.08f));
            p.Part(Box, Metal, new Vector3(65.3f, 1.4f, -19f + i * 0.5f), new Vector3(0.4f, 2.4f, 0.08f));
        }
        p.Part(Cylinder, Stone, new Vector3(61f, 3.2f, -18f), new Vector3(0.3f, 0.8f, 0.3f));
        p.Part(Cylinder, Stone, new Vector3(67f, 3.2f, -18f), new Vector3(0.3f, 0.8f, 0.3f));
        p.Block(PaintGrey, new Vector3(64f, 1f, -13f), new Vector3(4f, 2f, 1f));
        p.Part(Box, WarningGlow, new Vector3(64f, 1.5f, -12.48f), new Vector3(0.5f, 0.5f, 0.02f));
        w.Props.Add(p);
        // On the pavement, 2.8 clear of the live fence, which it faces.
        w.AddPlace("Substation Gate", new Vector3(64f, PavementHeight, -6.4f), 180f);
    }

    /// <summary>The live fence's four sides, tagged "hurt" by the scene builder.</summary>
    /// <summary>Metres between the live fence's warning plates.</summary>
    public const float LiveFenceSignEvery = 6f;

    /// <summary>
    /// Makes the live fence as one prop for each side, each carrying the hurt tag. The props are
    /// handed to the caller and not added to the plan, and walking the result again makes new ones.
    /// </summary>
    public static IEnumerable<PropPlan> ElectricFences()
    {
        var a = SubstationMin; var b = SubstationMax;
        (string, Vector3, Vector3)[] runs =
        [
            ("Live Fence Front", new Vector3(a.X, 0f, b.Z), new Vector3(b.X, 0f, b.Z)),
            ("Live Fence Back", new Vector3(a.X, 0f, a.Z), new Vector3(b.X, 0f, a.Z)),
            ("Live Fence West", new Vector3(a.X, 0f, a.Z), new Vector3(a.X, 0f, b.Z)),
            ("Live Fence East", new Vector3(b.X, 0f, a.Z), new Vector3(b.X, 0f, b.Z)),
        ];
        foreach (var (name, from, to) in runs)
        {
            var p = new PropPlan(name, Vector3.Zero) { Tag = NeighbourhoodAnchors.HurtTag };
            PropKit.Fence(p, from, to, FenceStyle.Electric);
            // Glowing warning plates all along it, so a player running beside it sees one whatever the stretch.
            float length = Vector3.Distance(from, to);
            // The spacing is rounded to a whole number of plates, with at least one on a short
            // run. The front is 14 long: 14 / 6 rounds to 2. The plates are set at a quarter and
            // three quarters of the way, so they end up 7 apart rather than 6, and none lands on a
            // corner.
            int plates = Math.Max(1, (int)MathF.Round(length / LiveFenceSignEvery));
            for (int i = 0; i < plates; i++)
                p.Part(Box, WarningGlow, Vector3.Lerp(from, to, (i + 0.5f) / plates) + new Vector3(0f, 1.5f, 0f), new Vector3(0.5f, 0.4f, 0.5f));
            yield return p;
        }
    }

    private static void Park(NeighbourhoodPlan w)
    {
        var p = new PropPlan("Park", Vector3.Zero);
        p.Part(PrimitiveKind.Plane, Grass, new Vector3(-66f, 0.015f, -58f), new Vector3(66f, 1f, 52f));
        // Gravel paths from the alley to the pond and the bandstand.
        p.Part(PrimitiveKind.Plane, Gravel, new Vector3(-52f, 0.02f, -44f), new Vector3(3f, 1f, 24f));
        // The path above comes south from the alley's end at z = -32 to z = -56; this one turns
        // west there towards the pond.
        p.Part(PrimitiveKind.Plane, Gravel, new Vector3(-64f, 0.02f, -56f), new Vector3(27f, 1f, 3f));
        // The pond: dark water inside a low stone rim.
        var pond = new Vector3(-72f, 0f, -66f);
        p.Part(Cylinder, Water, pond + new Vector3(0f, 0.04f, 0f), new Vector3(14f, 0.02f, 10f));
        p.Part(Cylinder, Stone, pond + new Vector3(0f, 0.2f, 0f), new Vector3(15f, 0.4f, 11f));
        // A box stands in for the oval pond. It is smaller than the rim each way, 13 by 8.4
        // against 15 by 11, and at 0.7 it is higher than the rim's 0.4.
        p.Solid(pond + new Vector3(0f, 0.35f, 0f), new Vector3(13f, 0.7f, 8.4f));
        for (int i = 0; i < 6; i++)
            p.Part(Cylinder, Hedge, pond + new Vector3(-6f + i * 0.5f, 0.6f, 4.4f - (i % 3) * 0.3f), new Vector3(0.08f, 1.2f, 0.08f));
        // Bandstand: round base, posts and a cone roof.
        var band = new Vector3(-52f, 0f, -62f);
        // The round base is drawn 7.2 across, while its solid is a square of 6.6. Both have their
        // top at 0.3, where the posts begin.
        p.Solid(band + new Vector3(0f, 0.15f, 0f), new Vector3(6.6f, 0.3f, 6.6f));
        p.Part(Cylinder, Stone, band + new Vector3(0f, 0.15f, 0f), new Vector3(7.2f, 0.3f, 7.2f));
        for (int i = 0; i < 8; i++)
        {
            // Eight posts at steps of 45 degrees on a circle of radius 3.3.
            float ang = i * MathF.PI / 4f;
            var at = band + new Vector3(MathF.Cos(ang) * 3.3f, 1.6f, MathF.Sin(ang) * 3.3f);
            p.Part(Cylinder, FenceWhite, at, new Vector3(0.16f, 2.6f, 0.16f));
            p.Solid(at, new Vector3(0.2f, 2.6f, 0.2f));
        }
        p.Part(Cone, PaintGreen, band + new Vector3(0f, 4f, 0f), new Vector3(8f, 1.8f, 8f));
        // Swings.
        var swing = new Vector3(-84f, 0f, -42f);
        p.Part(Cylinder, Metal, swing + new Vector3(-2f, 1.3f, 0f), new Vector3(0.1f, 2.6f, 0.1f));
        p.Part(Cylinder, Metal, swing + new Vector3(2f, 1.3f, 0f), new Vector3(0.1f, 2.6f, 0.1f));
        p.Part(Cylinder, Metal, swing + new Vector3(0f, 2.6f, 0f), new Vector3(0.1f, 4f, 0.1f), PropKit.AboutZ(90f));
        p.Part(Box, Timber, swing + new Vector3(-0.8f, 0.5f, 0f), new Vector3(0.6f, 0.05f, 0.3f));
        p.Part(Box, Timber, swing + new Vector3(0.8f, 0.5f, 0.3f), new Vector3(0.6f, 0.05f, 0.3f), PropKit.AboutX(-25f));
        // Only the two uprights are solid; the seats and the top bar don't stop a player.
        p.Solid(swing + new Vector3(-2f, 1.3f, 0f), new Vector3(0.2f, 2.6f, 0.2f));
        p.Solid(swing + new Vector3(2f, 1.3f, 0f), new Vector3(0.2f, 2.6f, 0.2f));
        w.Props.Add(p);
        int k = 0;
        // The name is made before the hash, so both use the raised number. The fourth tree, at
        // (-40, -74), is the one the Old Oak place faces, so it must stay where that place expects
        // it.
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-90f, -70f), (-88f, -54f), (-60f, -76f), (-40f, -74f), (-42f, -48f), (-62f, -44f), (-76f, -48f), (-94f, -38f), (-86f, -78f), (-38f, -62f)])
            w.Props.Add(PropKit.Tree($"Park Tree {++k}", new Vector3(x, 0f, z), PropKit.Hash(k, 91)));
        w.Props.Add(PropKit.Bench("Park Bench 1", new Vector3(-64f, 0f, -58.6f), 0f));
        w.Props.Add(PropKit.Bench("Park Bench 2", new Vector3(-72f, 0f, -58.8f), 0f));
        w.AddPlace("Pond Reeds", new Vector3(-77f, 0f, -60.2f), 180f);
        w.AddPlace("Bandstand", band + new Vector3(0f, 0f, 4.4f), 180f);
        w.AddPlace("Swings", swing + new Vector3(0f, 0f, 1.5f), 180f);
        w.AddPlace("Park Bench", new Vector3(-64f, 0f, -57.2f), 180f);
        w.AddPlace("Old Oak", new Vector3(-40f, 0f, -72.4f), 180f);
        // In the far south-west, looking north-east into the park.
        w.AddPlace("Park Corner", new Vector3(-92f, 0f, -76f), 45f);
    }

    // ---- lamps, cars, woods --------------------------------------------------------------

    private static void StreetFurniture(NeighbourhoodPlan w)
    {
        int n = 0;
        void Lamp(Vector3 at, float yaw)
        {
            // The lamp's number alone decides its state, so a lamp added early in the sequence can
            // change which of the later ones are dead or flicker.
            uint h = PropKit.Hash(++n, 313);
            bool dead = h % 9 == 4;
            // A dead lamp doesn't flicker, even if both tests match: 13 gives 13 % 9 = 4 and 13 %
            // 4 = 1, and counts as dead only.
            bool flicker = !dead && h % 4 == 1;
            var name = $"Street Lamp {n}";
            w.Props.Add(PropKit.LampPost(name, at, yaw, dead));
            // The prop and the lamp entry share name, position and yaw, so that both describe the
            // same lamp.
            w.Lamps.Add(new LampPlan(name, at, yaw, flicker, dead));
        }
        float edge = PavementOuter - 0.8f;
        int side = 0;
        // Steps through 24, 43, 62 and 81. Each step places a pair mirrored through the square's
        // centre, (24, 7.2) with (-24, -7.2), and changes sides for the next.
        for (float s = 24f; s < MaxX; s += 19f, side++)
        {
            float z = side % 2 == 0 ? edge : -edge;
            Lamp(new Vector3(s, PavementHeight, z), z > 0 ? 180f : 0f);
            Lamp(new Vector3(-s, PavementHeight, -z), -z > 0 ? 180f : 0f);
        }
        // Starts on the odd side, so the first lamp north of the square is on the western
        // pavement.
        side = 1;
        for (float s = 26f; s < MaxZ; s += 19f, side++)
        {
            float x = side % 2 == 0 ? edge : -edge;
            Lamp(new Vector3(x, PavementHeight, s), x > 0 ? -90f : 90f);
            // The town ends sooner in the south, so the southern lamp has a test of its own. The
            // last one, at -83, just passes with MinZ at -84.
            if (-s > MinZ) Lamp(new Vector3(-x, PavementHeight, -s), -x > 0 ? -90f : 90f);
        }
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-14.5f, -14.5f), (14.5f, -14.5f), (-14.5f, 14.5f), (14.5f, 14.5f)])
            Lamp(new Vector3(x, PavementHeight, z), MathF.Atan2(-x, -z) * 180f / MathF.PI);
        // Lamps in the quarters behind the houses.
        Lamp(new Vector3(66f, 0f, 46f), 0f);
        Lamp(new Vector3(-52f, 0f, 40f), 0f);
        Lamp(new Vector3(56f, 0f, -40f), 180f);
        Lamp(new Vector3(-56f, 0f, -50f), -90f);

        // Parked cars at the kerb.
        (float x, float z, float yaw)[] cars =
        [
            (-30f, 3.5f, 90f), (-47f, -3.5f, -90f), (-70f, 3.4f, 92f), (45f, -3.5f, -90f), (62f, 3.5f, 88f), (88f, -3.4f, -91f),
            (3.6f, 30f, 0f), (-3.5f, 52f, 180f), (3.5f, 78f, 2f), (-3.6f, -30f, 180f), (3.5f, -50f, 0f), (-3.5f, -63f, 178f),
        ];
        for (int i = 0; i < cars.Length; i++)
        {
            var (x, z, yaw) = cars[i];
            // The hash uses the index from 0 while the names count from 1.
            w.Props.Add(PropKit.Car($"Parked Car {i + 1}", new Vector3(x, 0f, z), yaw, PropKit.Hash(i, 41)));
        }
        // On the road side of the first car in the list, which is at (-30, 3.5), and facing it.
        // Move the two together.
        w.AddPlace("Behind Parked Car", new Vector3(-30f, 0f, 1.4f), 0f);
        w.AddPlace("Mill Lane Pavement", new Vector3(6.4f, PavementHeight, -40f), -90f);

        // Corner trees on the grass by the square.
        w.Props.Add(PropKit.Tree("Corner Tree North-East", new Vector3(12f, 0f, 24f), 7));
        w.Props.Add(PropKit.Tree("Corner Tree North-West", new Vector3(-12f, 0f, 24f), 12));
        w.Props.Add(PropKit.Tree("Corner Tree South-East", new Vector3(12f, 0f, -24f), 20));
        w.Props.Add(PropKit.Tree("Corner Tree South-West", new Vector3(-12f, 0f, -24f), 9));
    }

    private static void Woods(NeighbourhoodPlan w)
    {
        // Two rows of pines round the edge, and invisible walls behind them.
        int n = 0;
        for (float x = MinX - 6f; x <= MaxX + 6f; x += 5f)
        {
            // Leaves the road and its pavements open. The skip comes before the counter is raised,
            // so the pine numbers have no holes.
            if (MathF.Abs(x) < PavementOuter + 1f) continue;
            // The name raises n before the position reads it. With four pines a step, n % 3 runs
            // 1, 2, 0 along this row and sets the trees back unevenly by up to 2.
            w.Props.Add(PropKit.Pine($"Pine {++n}", new Vector3(x, 0f, MaxZ + 4f + (n % 3)), PropKit.Hash(n, 1)));
            w.Props.Add(PropKit.Pine($"Pine {++n}", new Vector3(x + 2.5f, 0f, MaxZ + 9f), PropKit.Hash(n, 1)));
            w.Props.Add(PropKit.Pine($"Pine {++n}", new Vector3(x, 0f, MinZ - 4f - (n % 3)), PropKit.Hash(n, 1)));
            w.Props.Add(PropKit.Pine($"Pine {++n}", new Vector3(x + 2.5f, 0f, MinZ - 9f), PropKit.Hash(n, 1)));
        }
        // The east and west edges are planted the same way, with the gap round Main Road.
        for (float z = MinZ; z <= MaxZ; z += 5f)
        {
            if (MathF.Abs(z) < PavementOuter + 1f) continue;
            w.Props.Add(PropKit.Pine($"Pine {++n}", new Vector3(MaxX + 4f + (n % 3), 0f, z), PropKit.Hash(n, 1)));
            w.Props.Add(PropKit.Pine($"Pine {++n}", new Vector3(MaxX + 9f, 0f, z + 2.5f), PropKit.Hash(n, 1)));
            w.Props.Add(PropKit.Pine($"Pine {++n}", new Vector3(MinX - 4f - (n % 3), 0f, z), PropKit.Hash(n, 1)));
            w.Props.Add(PropKit.Pine($"Pine {++n}", new Vector3(MinX - 9f, 0f, z + 2.5f), PropKit.Hash(n, 1)));
        }
        // Gaps between the last houses and the woods get a few trees.
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(94f, 20f), (-94f, 20f), (94f, -20f), (-94f, -20f), (20f, 96f), (-20f, 96f), (20f, -80f), (-20f, -80f)])
            w.Props.Add(PropKit.Tree($"Edge Tree {++n}", new Vector3(x, 0f, z), PropKit.Hash(n, 3)));
        // The roads leave town past a barrier into the woods.
        foreach (var (x, z, yaw) in (ReadOnlySpan<(float, float, float)>)[(MaxX + 2f, 0f, 90f), (MinX - 2f, 0f, 90f), (0f, MaxZ + 2f, 0f), (0f, MinZ - 2f, 0f)])
        {
            // The edge trees and barriers go on with the pines' counter, so a change to the woods
            // renames them. A yaw of 90 turns the rail, which is long in its own x, across the
            // east-west road.
            var bar = new PropPlan($"Road Barrier {++n}", new Vector3(x, 0f, z), yaw);
            // The rail stops short of the kerbs: ending at them, its end stopped a player walking the
            // pavement's edge at a height he could not see, looking ahead.
            bar.Block(HazardStripe, new Vector3(0f, 0.9f, 0f), new Vector3(9.2f, 0.3f, 0.2f));
            bar.Block(Metal, new Vector3(-4.5f, 0.5f, 0f), new Vector3(0.2f, 1f, 0.2f));
            bar.Block(Metal, new Vector3(4.5f, 0.5f, 0f), new Vector3(0.2f, 1f, 0.2f));
            bar.Part(Box, WarningGlow, new Vector3(-4.5f, 1.15f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
            w.Props.Add(bar);
        }
        // Solids with nothing drawn. Their inner faces are 12 beyond the bounds, behind the second
        // row of pines at 9, and the extra 40 in length makes them overlap at the corners so that
        // no gap is left.
        var walls = new PropPlan("World Edge", Vector3.Zero);
        walls.Solid(new Vector3(0f, 5f, MaxZ + 13f), new Vector3(MaxX - MinX + 40f, 10f, 2f));
        walls.Solid(new Vector3(0f, 5f, MinZ - 13f), new Vector3(MaxX - MinX + 40f, 10f, 2f));
        // The 8 is the middle of MinZ and MaxZ, so the wall reaches equally far past both ends:
        // from -104 to 120.
        walls.Solid(new Vector3(MaxX + 13f, 5f, 8f), new Vector3(2f, 10f, MaxZ - MinZ + 40f));
        walls.Solid(new Vector3(MinX - 13f, 5f, 8f), new Vector3(2f, 10f, MaxZ - MinZ + 40f));
        w.Props.Add(walls);
    }
}
