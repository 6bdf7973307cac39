using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>A level's music: when the scene starts, the sound manager switches to the catalogue's gameplay clip (or <see cref="Clip"/>).</summary>
public sealed class SceneMusic : Behaviour
{
    public AudioClip? Clip;

    protected override void OnFirstRun()
    {
        var clip = Clip ?? AudioClipsSource.Instance?.GamePlayClip;
        if (clip is not null) SoundManager.Instance?.PlayBackgroundMusic(clip);
    }
}
