using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

public static partial class Neighbourhood
{
    /// <summary>
    /// Builds only what stands on the ground between <paramref name="min"/> and <paramref name="max"/>
    /// (x and z, metres): sky, moon, the props and lamps there, to be looked at and not walked in
    /// (no colliders, no navigation). The menus use a stretch of street as their backdrop.
    /// </summary>
    public static SceneObject BuildStretch(SceneBuilder b, Vector2 min, Vector2 max)
    {
        ArgumentNullException.ThrowIfNull(b);
        var plan = NeighbourhoodLayout.Plan;
        var root = b.Create(RootName + " Stretch");
        PrepareRendering(b, root);
        var props = b.Create("Static Props", root);
        foreach (var prop in plan.Props)
        {
            var part = Within(prop, min, max);
            if (part is not null) AddProp(b, props, part);
        }
        var lamps = b.Create("Street Lights", root);
        int i = 0;
        foreach (var lamp in plan.Lamps)
        {
            i++;
            if (Inside(lamp.Base, min, max)) AddLamp(b, lamps, lamp, i);
        }
        return root;
    }

    /// <summary>The prop with only its parts that reach into the area, and no solids; none when nothing does.</summary>
    private static PropPlan? Within(PropPlan prop, Vector2 min, Vector2 max)
    {
        var copy = new PropPlan(prop.Name, prop.Position, prop.Yaw) { Tag = prop.Tag };
        foreach (var p in prop.Parts)
        {
            var at = prop.ToWorld(p.Position);
            float reach = MathF.Max(p.Size.X, p.Size.Z) * 0.5f;
            if (at.X + reach < min.X || at.X - reach > max.X || at.Z + reach < min.Y || at.Z - reach > max.Y) continue;
            copy.Parts.Add(p);
        }
        return copy.Parts.Count > 0 ? copy : null;
    }

    private static bool Inside(Vector3 p, Vector2 min, Vector2 max) => p.X >= min.X && p.X <= max.X && p.Z >= min.Y && p.Z <= max.Y;
}
