using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The player's grab counter. Only the level-complete flag that the zombies read lives here for now;
/// the grabbing and delivery rules fill in the rest.
/// </summary>
public sealed class PlayerManager : Behaviour
{
    public static PlayerManager? instance;

    /// <summary>Set once levels 2 to 4 have been won by grabbing; the zombies stop chasing on it.</summary>
    public bool levelCompleteCheck;

    static PlayerManager() => EngineHost.RegisterStaticReset(() => instance = null);

    protected override void OnCreated() => instance = this;
}
