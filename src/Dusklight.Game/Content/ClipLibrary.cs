using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Which synthesised sound fills each slot of the clip catalogue.</summary>
public static class ClipLibrary
{
    /// <summary>Fills all 18 slots; the clips are made once per run and shared by every scene.</summary>
    public static void Fill(AudioClipsSource c)
    {
        ArgumentNullException.ThrowIfNull(c);
        var s = SynthClips.Instance;
        c.MainMenuClip = s.MenuMusic;
        c.LevelSelectionClip = s.SelectionMusic;
        c.GamePlayClip = s.LevelAmbience;
        c.PlayButtonClick = s.Click;
        c.CloseButtonClip = s.CloseClick;
        c.GenericButtonClip = s.Tap;
        c.LevelFailedClip = s.LevelFailed;
        c.LevelSuccessClip = s.LevelComplete;
        c.AchievementUnlockedClip = s.Achievement;
        c.JumpScars = s.JumpScare;
        c.typewritterEfect = s.TypewriterTick;
        c.grab = s.Grab;
        c.gameOver = s.GameOver;
        c.openDoor = s.DoorCreak;
        c.damange = s.Damage;
        c.Thunder = s.Thunder;
        c.Thunder2 = s.Thunder2;
        c.Sunspense = s.Suspense;
    }

    /// <summary>
    /// A clip for a sound that scene builders name rather than take from the catalogue (zombie
    /// groans, the torch's low-battery warning); a name the library does not know gets a short silent clip of that name.
    /// </summary>
    public static AudioClip Named(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var s = SynthClips.Instance;
        return name switch
        {
            "Story Zombie Groan" => s.ZombieGroan,
            "Hit Mode Zombie Groan" => s.ZombieGroan2,
            "Zombie Scream" => s.ZombieScream,
            "Footstep" => s.Footstep,
            "Low Battery" => s.LowBattery,
            _ => new AudioClip(name, new float[2205], 22050),
        };
    }

    /// <summary>Gives every weapon under the player its shot, reload and empty-click sounds (and a source to play them) where it has none.</summary>
    public static void DressWeapons(SceneObject player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var weapons = new List<Weapon>();
        player.GetComponentsInChildren(weapons, includeInactive: true);
        if (weapons.Count == 0) return;
        var source = player.GetComponent<AudioSource>() ?? player.AddComponent<AudioSource>();
        var s = SynthClips.Instance;
        foreach (var w in weapons)
        {
            w.Audio ??= source;
            w.FireSound ??= s.Gunshot;
            w.ReloadSound ??= s.Reload;
            w.EmptySound ??= s.EmptyClick;
        }
    }

    /// <summary>The 18 slots in catalogue order (for checks and tools).</summary>
    public static AudioClip?[] Slots(AudioClipsSource c)
    {
        ArgumentNullException.ThrowIfNull(c);
        return
        [
            c.MainMenuClip, c.LevelSelectionClip, c.GamePlayClip, c.PlayButtonClick, c.CloseButtonClip, c.GenericButtonClip,
            c.LevelFailedClip, c.LevelSuccessClip, c.AchievementUnlockedClip, c.JumpScars, c.typewritterEfect, c.grab,
            c.gameOver, c.openDoor, c.damange, c.Thunder, c.Thunder2, c.Sunspense,
        ];
    }
}
