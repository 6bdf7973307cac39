using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The back key: Escape on the desktop (code 27), as the phone's back button produces.</summary>
internal static class BackKey
{
    public const int Code = 27;

    /// <summary>Escape, or the pad's East button in a menu; not while an options screen has the key.</summary>
    public static bool Pressed(EngineHost engine) => ComfortBack.RawPressed(engine) && !ComfortBack.Holds(engine);
}
