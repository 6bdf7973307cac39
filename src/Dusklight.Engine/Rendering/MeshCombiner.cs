namespace Dusklight.Engine;

/// <summary>
/// Merges the meshes of every renderer below it into few meshes (one per material) for drawing.
/// A merged part can be taken out again by its renderer's <see cref="MeshRenderer.InstanceId"/>;
/// the merged mesh is rebuilt before the next frame is drawn.
/// </summary>
public sealed class MeshCombiner : Component
{
    internal readonly List<MeshRenderer> Members = [];

    /// <summary>Renderers merged by this combiner (including removed ones).</summary>
    public int MemberCount => Members.Count;

    /// <summary>Takes one instance out of the merged mesh. False (with a warning) when no member has the id.</summary>
    public bool RemoveInstance(int instanceId)
    {
        for (int i = 0; i < Members.Count; i++)
        {
            var r = Members[i];
            if (r.InstanceId != instanceId) continue;
            if (!r.RemovedFromCombined)
            {
                r.RemovedFromCombined = true;
                Engine.Rendering().MarkBatchesDirty(r);
            }
            return true;
        }
        Engine.Log.Warning($"Mesh combiner '{Owner.Name}' has no instance {instanceId} to remove.");
        return false;
    }

    /// <summary>Puts a removed instance back into the merged mesh.</summary>
    public bool RestoreInstance(int instanceId)
    {
        for (int i = 0; i < Members.Count; i++)
        {
            var r = Members[i];
            if (r.InstanceId != instanceId) continue;
            if (r.RemovedFromCombined)
            {
                r.RemovedFromCombined = false;
                Engine.Rendering().MarkBatchesDirty(r);
            }
            return true;
        }
        return false;
    }

    public bool IsRemoved(int instanceId)
    {
        for (int i = 0; i < Members.Count; i++)
            if (Members[i].InstanceId == instanceId) return Members[i].RemovedFromCombined;
        return false;
    }

    // Renderers shown before their combiner was switched on move into its batches.
    protected override void OnEnabled() => Engine.Rendering().AdoptChildren(this);
}
