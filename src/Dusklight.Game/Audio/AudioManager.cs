/*
 * Plays background music through one audio source and effects through another, each made as a
 * child object on first use. The Play methods set a source up and start it only if the matching
 * static switch is on. The toggle methods flip those switches and change the button's picture. The
 * switches are static, so they belong to the run and not to one instance, and go back to on at a
 * static reset.
 */
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// A self-contained music and effects player with its own sound and music toggles (not stored).
/// Kept first: the first one survives scene loads and a newcomer removes its own object.
/// </summary>
public sealed class AudioManager : AudioClipsSource
{
    /// <summary>
    /// Hides the base class's field of the same name. The two are separate: setting this one leaves
    /// AudioClipsSource.Instance as it was.
    /// </summary>
    public new static AudioManager? Instance;
    public static bool IsSoundOn = true;
    public static bool IsMusicOn = true;

    public Sprite? SoundBtnEnabledImage;
    public Sprite? SoundBtnDisabledImage;
    public Sprite? MusicBtnEnabledImage;
    public Sprite? MusicBtnDisabledImage;
    public AudioSource? SfxSource;
    public AudioSource? SoundSource;

    static AudioManager() => EngineHost.RegisterStaticReset(() =>
    {
        Instance = null;
        IsSoundOn = true;
        IsMusicOn = true;
    });

    protected override void OnCreated()
    {
        if (!Instance.IsAlive())
        {
            Instance = this;
            Owner.KeepAcrossScenes();
        }
        else
        {
            // Destroys the whole object, not just this component, so anything else on a duplicate
            // goes with it.
            Engine.Destroy(Owner);
        }
    }

    public void SoundToggling(UiButton button)
    {
        // Only the switch and the picture change. PlaySingleSfx and PlayOnShot read the switch the
        // next time they are called.
        IsSoundOn = !IsSoundOn;
        SetSprite(button, IsSoundOn ? SoundBtnEnabledImage : SoundBtnDisabledImage);
    }

    public void MusicToggling(UiButton button)
    {
        Sprite? sprite;
        if (!IsMusicOn)
        {
            IsMusicOn = true;
            sprite = MusicBtnEnabledImage;
            // Music requested while the switch was off is already set up on the source, so turning
            // it on can start that clip. With no source yet, there is nothing to start.
            if (SoundSource is not null && !SoundSource.IsPlaying) SoundSource.Play();
        }
        else
        {
            IsMusicOn = false;
            sprite = MusicBtnDisabledImage;
            StopSingle();
        }
        SetSprite(button, sprite);
    }

    public void PlaySingleBg(AudioClip? clip, float volume, bool loop)
    {
        SoundSource ??= CreateSource("SoundSource", threeD: false);
        if (IsMusicOn)
        {
            Configure(SoundSource, clip, loop, volume);
            // A source that stands part-way resumes from there, and one at position 0 starts from
            // the beginning: 12.5 leads to Resume, 0 to Play.
            if (SoundSource.PlayPosition != 0f) SoundSource.Resume();
            else SoundSource.Play();
        }
        else
        {
            // The clip is stored but not started, ready for MusicToggling. It will loop then,
            // whatever the caller passed for loop.
            Configure(SoundSource, clip, loop: true, volume);
        }
    }

    public void PlaySingleSfx(AudioClip? clip, float volume)
    {
        SfxSource ??= CreateSource("SfxSource", threeD: false);
        if (IsSoundOn)
        {
            Configure(SfxSource, clip, loop: false, volume);
            // Effects share this one source, so a request that arrives while it is still playing
            // does not call Play again.
            if (!SfxSource.IsPlaying) SfxSource.Play();
        }
        else
        {
            Configure(SfxSource, clip, loop: true, volume);
        }
    }

    /// <summary>Plays the given source with whatever clip it holds; the clip and volume are not used.</summary>
    public void PlayOnShot(AudioClip? clip, float volume, AudioSource? source)
    {
        if (!IsSoundOn) return;
        source ??= CreateSource("OneShotSource", threeD: false);
        if (!source.IsPlaying) source.Play();
    }

    public void StopSingle()
    {
        if (SoundSource is not null && SoundSource.IsPlaying) SoundSource.Stop();
    }

    public void StopSFx() => SfxSource?.Stop();

    public void StopExtraSFx(AudioSource? source) => source?.Stop();

    public void ResumeBgSound()
    {
        if (IsSoundOn && SoundSource is not null && !SoundSource.IsPlaying) SoundSource.Play();
    }

    private static void Configure(AudioSource source, AudioClip? clip, bool loop, float volume)
    {
        // The source's object takes the clip's name, which shows what it holds; a null clip leaves
        // the earlier name.
        if (clip is not null) source.Owner.Name = clip.Name;
        source.PlayOnCreate = true;
        source.Loop = loop;
        source.Volume = volume;
        source.Clip = clip;
    }

    private AudioSource CreateSource(string name, bool threeD)
    {
        var obj = Engine.CreateObject(name, Owner);
        var source = obj.AddComponent<AudioSource>();
        source.SpatialBlend = threeD ? 1f : 0f;
        return source;
    }

    private static void SetSprite(UiButton button, Sprite? sprite)
    {
        // Falls back to an image on the button's own object when no target graphic is set; with
        // neither, the picture stays unchanged.
        var image = button.TargetGraphic ?? button.Owner.GetComponent<UiImage>();
        if (image is not null) image.Sprite = sprite;
    }
}
