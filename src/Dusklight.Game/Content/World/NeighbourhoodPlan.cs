using System.Numerics;

namespace Dusklight.Game;

/// <summary>
/// The whole neighbourhood as plain data: every static prop with its shapes and solid boxes, every
/// street lamp, and the named places that levels hide things at or start from. Built once, the
/// same every run; the scene builder turns it into objects.
/// </summary>
public sealed class NeighbourhoodPlan
{
    private readonly Dictionary<string, Place> places = new(StringComparer.Ordinal);

    public List<PropPlan> Props { get; } = [];
    public List<LampPlan> Lamps { get; } = [];

    /// <summary>Searchable places (gardens, passages, landmarks) by name.</summary>
    public IReadOnlyDictionary<string, Place> Places => places;

    public void AddPlace(string name, Vector3 position, float yaw = 0f)
    {
        if (!places.TryAdd(name, new Place(name, position, yaw)))
            throw new InvalidOperationException($"The neighbourhood has two places named '{name}'.");
    }

    public Place PlaceNamed(string name) =>
        places.TryGetValue(name, out var p) ? p : throw new KeyNotFoundException($"The neighbourhood has no place named '{name}'.");

    public PropPlan? PropNamed(string name)
    {
        foreach (var p in Props) if (p.Name == name) return p;
        return null;
    }
}
