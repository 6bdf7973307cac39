using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Takes the listed instances out of a combined mesh when it first runs, in list order.</summary>
public sealed class RemoveMeshFromCombined : Behaviour
{
    public List<int> instanceID = [];
    public MeshCombiner? meshModifier;

    protected override void OnFirstRun()
    {
        if (meshModifier is null)
        {
            if (instanceID.Count > 0) Log.Warning($"'{Name}' has no mesh combiner to remove {instanceID.Count} instances from.");
            return;
        }
        foreach (int id in instanceID) meshModifier.RemoveInstance(id);
    }
}
