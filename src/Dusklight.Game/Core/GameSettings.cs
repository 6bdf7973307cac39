using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The settings file shipped next to the game (Content/game-settings.json): identifiers, addresses
/// and switches that are fixed per build. Each subsystem reads its own section.
/// </summary>
public sealed class GameSettings(SettingsFile file)
{
    public const string FileName = "game-settings.json";

    public SettingsFile File { get; } = file;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", FileName);

    /// <summary>The engine's game settings, read from the shipped file on first use.</summary>
    public static GameSettings For(EngineHost engine) =>
        engine.GetService<GameSettings>() ?? Install(engine, SettingsFile.Load(DefaultPath, engine.Log));

    public static GameSettings Install(EngineHost engine, SettingsFile file)
    {
        var settings = new GameSettings(file);
        engine.AddService(settings);
        return settings;
    }
}
