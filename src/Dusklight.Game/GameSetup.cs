using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Puts the game into an engine: the build list of scenes and the game's services.</summary>
public static class GameSetup
{
    /// <summary>
    /// Installs the game. <paramref name="start"/> carries optional start values (level, mode) that the
    /// first game manager of the run takes, as the command line's --level and --mode give them.
    /// </summary>
    public static void Install(EngineHost engine, GameStart? start = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameRuntime.Engine = engine;
        if (start is not null) engine.AddService(start);
        GameBuildList.Register(engine.Scenes);
        AdSettings.For(engine);
        FrontEndSettings.For(engine);
        NavigationWorld.Install(engine);
        FirstPersonGameRules.Install(engine);
        FovDebugOverlay.Install(engine);
        ComfortSetup.Install(engine);
        Theme.Install(engine);
    }

    /// <summary>Installs the game and loads the first scene of the build list (or <paramref name="startScene"/>).</summary>
    public static void Start(EngineHost engine, string? startScene = null, GameStart? start = null)
    {
        Install(engine, start);
        if (startScene is null) engine.Scenes.LoadScene(0);
        else engine.Scenes.LoadScene(startScene);
    }
}
