/*
 * Walks the object trees under the active scene's roots and the engine's persistent roots, either
 * to total them or to find a broken transform. Both walks recurse through transform children,
 * handling a parent before its children. Nothing is kept between calls, and a missing active scene
 * simply contributes no roots.
 */
using Dusklight.Engine;

namespace Dusklight.Testing;

/// <summary>What is alive in an engine: objects and components of the active scene and of the kept ones.</summary>
public readonly record struct SceneCensus(int ActiveRoots, int KeptRoots, int Objects, int Components, int Behaviours, int SceneLoads)
{
    public static SceneCensus Take(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        int objects = 0, components = 0;
        var active = engine.Scenes.ActiveScene?.Roots ?? [];
        foreach (var r in active) Count(r, ref objects, ref components);
        foreach (var r in engine.Persistent.Roots) Count(r, ref objects, ref components);
        // Objects and components come from the walk above; behaviours and scene loads are read
        // from the engine's own counters.
        return new SceneCensus(active.Count, engine.Persistent.Roots.Count, objects, components, engine.BehaviourCount, engine.Scenes.LoadCount);
    }

    /// <summary>
    /// Adds to the caller's totals by reference, so one pair of counters runs through both sets of
    /// roots. A root with two childless children adds 3 objects.
    /// </summary>
    private static void Count(SceneObject obj, ref int objects, ref int components)
    {
        objects++;
        components += obj.Components.Count;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Count(t.GetChild(i).Owner, ref objects, ref components);
    }

    /// <summary>The first object (by path) whose transform holds a NaN or infinite value, or null.</summary>
    public static string? FindNonFiniteTransform(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Scenes.ActiveScene is { } scene)
            foreach (var r in scene.Roots)
                if (FindNonFinite(r) is { } bad) return bad;
        foreach (var r in engine.Persistent.Roots)
            if (FindNonFinite(r) is { } bad) return bad;
        return null;
    }

    private static string? FindNonFinite(SceneObject obj)
    {
        var t = obj.Transform;
        var p = t.LocalPosition;
        var q = t.LocalRotation;
        var s = t.LocalScale;
        bool finite = float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
            && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)
            && float.IsFinite(s.X) && float.IsFinite(s.Y) && float.IsFinite(s.Z);
        // Tested before the children, so the path names the highest bad object on its branch.
        if (!finite) return $"{PathOf(obj)} (position {p}, rotation {q}, scale {s})";
        for (int i = 0; i < t.ChildCount; i++)
            if (FindNonFinite(t.GetChild(i).Owner) is { } bad) return bad;
        return null;
    }

    /// <summary>
    /// Climbs to the root, putting each parent's name in front: C under B under A gives "A/B/C",
    /// and a root gives its bare name.
    /// </summary>
    public static string PathOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var path = obj.Name;
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent) path = t.Owner.Name + "/" + path;
        return path;
    }
}
