using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Puts each level record's markers on the neighbourhood's places for that level.</summary>
internal static class LevelPlacement
{
    /// <summary>How far above its place a grabbable object rests: its model stands on its origin, just clear of the ground.</summary>
    private const float ObjectHeight = 0.01f;
    private const float ArrowHeight = 2f;

    public static void Apply(LevelSetting[] records, NeighbourhoodAnchors anchors)
    {
        for (int i = 0; i < records.Length && i < anchors.Level.Length; i++)
        {
            var r = records[i];
            var a = anchors.Level[i];
            if (r.PlayerPos is { } start) CopyPose(a.PlayerStart, start, 0f);
            var route = Route(a.PlayerStart.Transform.Position, a.ObjectPlaces, r.Objects.Length);
            for (int k = 0; k < r.Objects.Length && k < route.Length; k++)
                CopyPose(route[k], r.Objects[k], ObjectHeight);
            if (r.AllieyPosition is { } kid) CopyPose(a.KidStart, kid, 0f);
            for (int k = 0; k < r.FightObjectPosition.Length; k++)
                CopyPose(k == 0 ? a.ZombieStart : a.ZombiePatrol[k % a.ZombiePatrol.Length], r.FightObjectPosition[k], 0f);
            for (int k = 0; k < r.HelpArrowsPosition.Length && k < a.HelpingArrows.Length; k++)
            {
                var p = a.HelpingArrows[k].Transform.Position + new Vector3(0f, ArrowHeight, 0f);
                r.HelpArrowsPosition[k].Transform.Position = p;
                if (k < r.HelpingArrowAnimatePositions.Length) r.HelpingArrowAnimatePositions[k] = p;
                if (k < r.HelpingArrows.Length) r.HelpingArrows[k].Transform.Position = p;
            }
        }
    }

    /// <summary>
    /// After the props are built: level 5 loads the neighbourhood's van. The open button swaps that van
    /// for the loaded one, and the van's delivery volume shows with the level; the stand-in truck the
    /// props put under the level's scenery stays hidden, so there is one van in the street.
    /// </summary>
    public static void ApplyProps(LevelSetting[] records, NeighbourhoodAnchors anchors)
    {
        const int TruckLevel = 5;
        if (records.Length < TruckLevel) return;
        var record = records[TruckLevel - 1];
        foreach (var scenery in record.EnvironemtnObjects)
            foreach (var child in scenery.Transform.Children)
                if (child.Owner.Name.Contains("Truck", StringComparison.Ordinal)) child.Owner.SetActive(false);
        record.EnvironemtnObjects = [.. record.EnvironemtnObjects, anchors.TruckDeliveryPoint];
        if (record.OpenButton?.GetComponent<ObjectGrabed>() is { } open)
        {
            open.truck1 = anchors.truck1;
            open.Truck2 = anchors.Truck2;
        }
    }

    /// <summary>
    /// The level's objects go to the <paramref name="count"/> places a walk from the start meets first,
    /// each the nearest one left: the arrow then leads a round through one part of town, not back and
    /// forth across all of it.
    /// </summary>
    private static SceneObject[] Route(Vector3 start, SceneObject[] places, int count)
    {
        var left = new List<SceneObject>(places);
        var route = new SceneObject[Math.Min(count, places.Length)];
        var at = start;
        for (int k = 0; k < route.Length; k++)
        {
            int best = 0;
            for (int i = 1; i < left.Count; i++)
                if (Vector3.DistanceSquared(left[i].Transform.Position, at) < Vector3.DistanceSquared(left[best].Transform.Position, at)) best = i;
            route[k] = left[best];
            at = route[k].Transform.Position;
            left.RemoveAt(best);
        }
        return route;
    }

    private static void CopyPose(SceneObject from, SceneObject to, float lift)
    {
        to.Transform.Position = from.Transform.Position + new Vector3(0f, lift, 0f);
        to.Transform.Rotation = from.Transform.Rotation;
    }
}
