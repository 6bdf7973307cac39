using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Puts the player's options into an engine: the stored options, their applier, subtitles and pad/keyboard focus.</summary>
public static class ComfortSetup
{
    public static void Install(EngineHost engine)
    {
        ComfortSettings.Install(engine);
        ComfortApplier.Install(engine);
        Subtitles.For(engine);
        UiFocusNavigator.Install(engine);
    }
}
