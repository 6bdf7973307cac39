using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The named places of one story level, as place names of the neighbourhood plan. The level's
/// zombies stand at the start and then the patrol places (the first patrol place is the start);
/// <see cref="ZombieYaws"/>, when given, turns each of them (degrees, 0 = north, 90 = east) in place
/// of the place's own facing.
/// </summary>
public sealed record LevelPlaces(
    string PlayerStart,
    string[] ObjectPlaces,
    string? Delivery,
    string ZombieStart,
    string[] ZombiePatrol,
    string KidStart,
    string[] HelpingArrows,
    float[]? ZombieYaws = null);

/// <summary>The scene objects that mark one level's places (empty markers at the places, facing their way).</summary>
public sealed class LevelAnchors
{
    public required int Level { get; init; }
    public required SceneObject PlayerStart { get; init; }
    /// <summary>Hiding places in the order the level should use them; at least as many as the level has objects.</summary>
    public required SceneObject[] ObjectPlaces { get; init; }
    /// <summary>Where the level's delivery happens (levels 1 and 5), else null.</summary>
    public SceneObject? Delivery { get; init; }
    public required SceneObject ZombieStart { get; init; }
    public required SceneObject[] ZombiePatrol { get; init; }
    public required SceneObject KidStart { get; init; }
    public required SceneObject[] HelpingArrows { get; init; }
}

/// <summary>
/// Everything level content needs from the neighbourhood: per-level start, hiding places,
/// delivery point, zombie start and patrol, kid start and helping-arrow spots; and the world's
/// working parts (shop doors, the van before and after loading, the lift, climb triggers, the
/// delivery volumes, the live fence and the pit, the lightning flash, hit mode's spawn points and
/// the character models). Made by <see cref="Neighbourhood.Build"/>.
/// </summary>
public sealed class NeighbourhoodAnchors
{
    public const string HurtTag = "hurt";
    public const string FinishTag = "Finish";
    public const string OpenAbleTag = "OpenAbleObject";
    public const int Levels = 10;

    /// <summary>Each story level's places, level 1 first. Names refer to <see cref="NeighbourhoodPlan.Places"/>.</summary>
    public static readonly LevelPlaces[] LevelTable =
    [
        new("Square South-West",
            ["Parlour Yard Crates", "Main Road North 44E Side Passage", "Bus Shelter", "Main Road North 60E Back Garden", "Mill Lane East 42N Back Gate", "Main Road South 24E Front Garden"],
            "Parlour Doorway", "Site Gate", ["Site Gate", "Site Pipes", "Lift Foot", "Behind The Sand Heap"], "Square North",
            ["Main Road North 44E Front Door", "Parlour Doorway"]),
        new("Main Road West End",
            ["Allotment Shed", "Main Road North 80W Back Garden", "Greenhouse", "Mill Lane West 58N Side Passage", "Scarecrow", "Main Road North 64W Front Garden"],
            null, "Compost Heap", ["Compost Heap", "Far Shed", "Allotment Beds", "Allotment Alley"], "Main Road North 40W Front Door",
            ["Allotment Alley", "Main Road North 80W Front Door"]),
        new("Mill Lane South End",
            ["Pond Reeds", "Bandstand", "Swings", "Old Oak", "Park Corner", "Mill Lane West 58S Back Garden"],
            null, "Park Bench", ["Park Bench", "Park Alley", "Bandstand", "Pond Reeds"], "Mill Lane West 42S Front Door",
            ["Park Alley", "Mill Lane West 74S Front Garden"]),
        new("Main Road East End",
            ["Main Road South 80E Back Garden", "Behind Abandoned Car", "Garage Roof Ledge", "Main Road South 80E Under Tree", "Main Road South 80E Side Passage", "Main Road South 40E Back Gate"],
            null, "Oil Drums", ["Oil Drums", "Garage Alley", "Garage Forecourt", "Substation Gate"], "Substation Gate",
            ["Garage Alley", "Substation Gate"], [90f]),
        new("Square North",
            ["Parlour Yard Crates", "Parlour Yard", "Main Road North 44E Side Passage", "Main Road North 44E Front Garden", "Main Road South 24E Front Garden", "Bus Shelter"],
            "Van Kerb", "Mill Lane East 42N Front Door", ["Mill Lane East 42N Front Door", "Site Gate", "Main Road North 84E Back Gate", "Site Alley"], "Square East",
            ["Van Kerb", "Parlour Yard"], [0f]),
        new("Site Alley",
            ["Site Pipes", "Climbing Wall", "Site Cabin", "Behind The Sand Heap", "Site Skip", "Pit Edge"],
            null, "Half-Built House", ["Half-Built House", "Behind The Sand Heap", "Site Skip", "Lift Foot"], "Main Road North 60E Behind Shed",
            ["Site Gate", "Site Pipes"], [90f, 90f]),
        new("Allotment Alley",
            ["Main Road North 40W Under Tree", "Main Road North 40W Back Gate", "Main Road North 64W Back Gate", "Main Road North 64W Under Tree", "Compost Heap", "Scarecrow"],
            null, "Allotment Beds", ["Allotment Beds", "Compost Heap", "Greenhouse", "Allotment Shed"], "Main Road North 40W Back Garden",
            ["Allotment Alley", "Main Road North 64W Back Gate"], [0f, 0f]),
        new("Park Alley",
            ["Main Road South 64W Under Tree", "Main Road South 64W Back Gate", "Swings", "Pond Reeds", "Main Road South 40W Side Passage", "Bandstand"],
            null, "Park Corner", ["Park Corner", "Old Oak", "Main Road South 80W Back Garden", "Bandstand"], "Main Road South 40W Back Gate",
            ["Park Alley", "Main Road South 64W Back Gate"], [225f, 180f, 0f]),
        new("Garage Alley",
            ["Main Road South 40E Back Garden", "Main Road South 40E Side Passage", "Behind Abandoned Car", "Garage Roof Ledge", "Oil Drums", "Main Road South 80E Back Gate"],
            null, "Main Road South 80E Back Gate", ["Main Road South 80E Back Gate", "Main Road South 80E Side Passage", "Substation Gate", "Garage Forecourt"], "Main Road South 40E Back Gate",
            ["Garage Alley", "Garage Forecourt"], [0f, 0f, 0f]),
        new("Square South-West",
            ["Main Road South 24W Front Garden", "Main Road South 24W Side Passage", "Main Road South 24W Under Tree", "Main Road South 24W Back Garden", "Main Road South 40W Front Garden", "Mill Lane West 42S Side Passage"],
            null, "Memorial Steps", ["Memorial Steps", "Main Road South 40W Front Door", "Mill Lane West 42S Front Door", "Main Road North 24W Front Door"], "Main Road South 24W Front Door",
            ["Memorial Steps", "Main Road South 24W Side Passage"], [0f, -90f, 180f, -90f]),
    ];

    /// <summary>Hit mode's enemy spawn points: round the edge of the barricaded square.</summary>
    public static readonly Vector3[] ArenaSpawns =
    [
        // None within 10 units of the hit-mode start (the square's south-west corner): a fresh run must not open with a bite.
        new(-6f, NeighbourhoodLayout.PavementHeight, 13f), new(13.5f, NeighbourhoodLayout.PavementHeight, 0f),
        new(0f, NeighbourhoodLayout.PavementHeight, 13.5f), new(0f, NeighbourhoodLayout.PavementHeight, -13.5f),
        new(-13f, NeighbourhoodLayout.PavementHeight, 13f), new(13f, NeighbourhoodLayout.PavementHeight, -13f),
        new(13f, NeighbourhoodLayout.PavementHeight, 6f), new(6f, NeighbourhoodLayout.PavementHeight, 13f),
    ];

    public required LevelAnchors[] Level { get; init; }

    /// <summary>The player's start of each story level, in level order (the first also serves hit mode).</summary>
    public required Transform[] PlayerSpawnPoints { get; init; }

    public required SceneObject Root { get; init; }

    // Working parts.
    public required SceneObject IceCreamShopDoorLeft { get; init; }
    public required SceneObject IceCreamShopDoorRight { get; init; }
    public required SceneObject IceCreamShopBackDoor { get; init; }
    /// <summary>Trigger volume at the shop's front door (for the shop-door opener).</summary>
    public required SceneObject IceCreamShopEntrance { get; init; }
    /// <summary>Trigger volume at the shop's back door.</summary>
    public required SceneObject IceCreamShopBackEntrance { get; init; }
    /// <summary>Open rotations (Euler degrees) of the left and right front leaves and the back door.</summary>
    public static readonly Vector3[] ShopDoorOpenEuler = [new(0f, -105f, 0f), new(0f, 105f, 0f), new(0f, 100f, 0f)];

    public required SceneObject truck1 { get; init; }
    public required SceneObject Truck2 { get; init; }
    /// <summary>Delivery volume tagged "Finish" beside the van (hidden; shown by the level that uses it).</summary>
    public required SceneObject TruckDeliveryPoint { get; init; }
    /// <summary>Delivery volume tagged "OpenAbleObject" at the shop's front door (hidden; shown by the level that uses it).</summary>
    public required SceneObject ShopDeliveryPoint { get; init; }

    /// <summary>The lift's platform, for the lift component.</summary>
    public required SceneObject RingLiftPlatform { get; init; }

    /// <summary>Climb spots: the trigger at the foot (shown) and the box volume at the ledge it arms (switched off).</summary>
    public required (SceneObject Foot, BoxCollider Ledge)[] ClimbLedges { get; init; }

    /// <summary>Objects tagged "hurt": the live fence's sides and the pit's floor.</summary>
    public required SceneObject[] HurtObjects { get; init; }

    /// <summary>The lightning flash light (hidden), for the lightning component.</summary>
    public required SceneObject LightningFlash { get; init; }

    /// <summary>Hit mode's spawn points (under the shooting content).</summary>
    public required Transform[] EnemySpawnPoints { get; init; }

    /// <summary>Characters: the kid, the ice-cream man and his ghost (placed, hidden), and a zombie template.</summary>
    public required SceneObject Kid { get; init; }
    public required SceneObject IceCreamMan { get; init; }
    public required SceneObject IceCreamManGhost { get; init; }
    public required SceneObject ZombieTemplate { get; init; }

    public LevelAnchors ForLevel(int level) => Level[Math.Clamp(level, 1, Levels) - 1];
}
