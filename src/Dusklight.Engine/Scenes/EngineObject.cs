using System.Diagnostics.CodeAnalysis;

namespace Dusklight.Engine;

/// <summary>
/// Base of everything a scene owns. Once destroyed (from the end of the frame in which
/// destruction was asked for) an object counts as missing: ask with <see cref="EngineObjectExtensions.IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyPending;

    /// <summary>True from the end of the frame in which the object was destroyed.</summary>
    public bool IsDestroyed => destroyed;
}

public static class EngineObjectExtensions
{
    /// <summary>Null-safe liveness check: false for null and for destroyed objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.destroyed;
}
