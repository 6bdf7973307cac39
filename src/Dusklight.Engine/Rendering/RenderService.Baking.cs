namespace Dusklight.Engine;

public sealed partial class RenderService
{
    // Static lights whose light the merged meshes carry in their vertices.
    private readonly StaticLightBake bake;

    /// <summary>Static lights whose light is in the merged meshes now.</summary>
    public int BakedLightCount => bake.Count;

    private void RegisterStatic(Light l)
    {
        if (StaticLightBake.Bakes(l) && bake.Add(l, live: true)) MarkBakingDirty(l.Owner.Scene);
    }

    private void UnregisterStatic(Light l)
    {
        if (bake.Remove(l)) MarkBakingDirty(l.Owner.Scene);
    }

    private void CheckStaticLights()
    {
        if (bake.CheckChanges()) MarkBakingDirty(null, all: true);
    }

    /// <summary>The static lights of a scene loading in the background, on objects that will be shown: merged ahead with it.</summary>
    private void GatherStaticLights(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Light { Enabled: true } l && l.Intensity > 0f && StaticLightBake.Bakes(l)) bake.Add(l, live: false);
        for (int i = 0; i < obj.Transform.ChildCount; i++) GatherStaticLights(obj.Transform.GetChild(i).Owner);
    }

    /// <summary>Every batch merges whole at the next frame, as after a change of the static lights (a check that the cell by cell merge matches it).</summary>
    internal void MergeAllAgain()
    {
        for (int i = 0; i < batches.Count; i++) batches[i].MarkLightsDirty();
        anyDirty = true;
    }

    /// <summary>
    /// What the static lights of <paramref name="scene"/> give changed (or of any scene, with <paramref name="all"/>):
    /// the batches of that scene that carry them merge again. A scene unloading leaves the next one's alone.
    /// </summary>
    private void MarkBakingDirty(Scene? scene, bool all = false)
    {
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.BakesLights && (all || b.Holds(scene))) b.MarkLightsDirty();
        }
        anyDirty = true;
    }
}
