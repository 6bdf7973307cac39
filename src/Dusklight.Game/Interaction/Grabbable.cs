using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Marks an object the player can pick up; the grab prompt names it.</summary>
public sealed class Grabbable : Component
{
    /// <summary>Shown in the prompt; the object's name when empty.</summary>
    public string DisplayName = "";

    public string ShownName => DisplayName.Length > 0 ? DisplayName : Owner.Name;

    private string? nextCaption;

    /// <summary>The name as the minimap's readout shows the next object to find (made once).</summary>
    public string NextCaption => nextCaption ??= "> " + ShownName;
}
