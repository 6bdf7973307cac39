/*
 * Holds references to the game's audio clips and registers one catalogue that other code reads
 * them from, as SceneMusic does with the gameplay clip.
 */
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The game's clips in named slots; callers take the clip they play from the registered catalogue.</summary>
public class AudioClipsSource : Behaviour
{
    public static AudioClipsSource? Instance;

    public AudioClip? MainMenuClip;
    public AudioClip? LevelSelectionClip;
    public AudioClip? GamePlayClip;
    public AudioClip? PlayButtonClick;
    public AudioClip? CloseButtonClip;
    public AudioClip? GenericButtonClip;
    public AudioClip? LevelFailedClip;
    public AudioClip? LevelSuccessClip;
    public AudioClip? AchievementUnlockedClip;
    public AudioClip? JumpScars;
    public AudioClip? typewritterEfect;
    public AudioClip? grab;
    public AudioClip? gameOver;
    public AudioClip? openDoor;
    public AudioClip? damange;
    public AudioClip? Thunder;
    public AudioClip? Thunder2;
    public AudioClip? Sunspense;

    static AudioClipsSource() => EngineHost.RegisterStaticReset(() => Instance = null);

    protected override void OnCreated()
    {
        // The first living catalogue stays registered; a later one takes over only once that one
        // is gone. AudioManager overrides this method without calling it, so it does not register
        // here.
        if (!Instance.IsAlive()) Instance = this;
    }
}
