using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The back key: Escape on the desktop (code 27), as the phone's back button produces.</summary>
internal static class BackKey
{
    public const int Code = 27;

    public static bool Pressed(EngineHost engine) => TouchInput.For(engine).GetKeyDown(Code);
}
