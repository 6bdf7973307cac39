using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The click every sounding menu button makes, through the sound manager.</summary>
internal static class MenuSound
{
    public static void Click() => SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance?.PlayButtonClick);

    public static void Music(AudioClip? clip) => SoundManager.Instance?.PlayBackgroundMusic(clip);
}
