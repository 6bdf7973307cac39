using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Puts the game into an engine: the build list of scenes and the game's services.</summary>
public static class GameSetup
{
    public static void Install(EngineHost engine) => Install(engine, LaunchSettings.None);

    /// <summary>Installs the game with the command line's choices (read back with <c>engine.GetService&lt;LaunchSettings&gt;()</c>).</summary>
    public static void Install(EngineHost engine, LaunchSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.AddService(settings ?? LaunchSettings.None);
        GameBuildList.Register(engine.Scenes);
    }

    /// <summary>Installs the game and loads the first scene of the build list (or <paramref name="startScene"/>).</summary>
    public static void Start(EngineHost engine, string? startScene = null)
    {
        Install(engine);
        if (startScene is null) engine.Scenes.LoadScene(0);
        else engine.Scenes.LoadScene(startScene);
    }
}
