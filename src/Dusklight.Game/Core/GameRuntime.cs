using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The engine the game was installed into, for the few class-wide lookups that have no component to ask.</summary>
public static class GameRuntime
{
    static GameRuntime() => EngineHost.RegisterStaticReset(() => Engine = null);

    public static EngineHost? Engine { get; internal set; }
}
