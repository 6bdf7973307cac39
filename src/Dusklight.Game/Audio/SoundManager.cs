using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// All the music and effects the game starts: one source for background music, one for effects, a
/// master switch read from the store when created, and separate music and effects switches.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public const string SoundsSettingsKey = SettingsKeys.SoundsSettings;

    private AudioClip? _defaultBGClip;
    private bool _soundEnabled = true;
    private bool _effectEnabled = true;
    private bool _musicEnabled = true;
    private AudioSource _BGAudioSource = null!;
    private AudioSource _FGAudioSource = null!;
    private float _effectsVolume;
    private float _musicVolume;

    // The music the current scene asked for, kept so that switching music on again plays it.
    private AudioClip? _sceneMusic;

    protected override void OnCreated()
    {
        _FGAudioSource = Owner.AddComponent<AudioSource>();
        _BGAudioSource = Owner.AddComponent<AudioSource>();
        string stored = Engine.Store.GetString(SoundsSettingsKey, _soundEnabled ? "True" : "False");
        if (bool.TryParse(stored, out bool on)) _soundEnabled = on;
        else Log.Warning($"Stored sound setting '{stored}' is neither True nor False; sound stays on.");
        Engine.GetService<ComfortApplier>()?.ApplyVolumes(this);
    }

    public bool MusicEnabled
    {
        get => _musicEnabled;
        set
        {
            bool wasOn = _musicEnabled && _BGAudioSource.Enabled;
            _musicEnabled = value;
            _BGAudioSource.Enabled = value;
            // A source switched off stops; on again, the scene's music starts over.
            if (value && !wasOn) ResumeSceneMusic();
        }
    }

    public bool EffectsEnabled
    {
        get => _effectEnabled;
        set
        {
            _effectEnabled = value;
            _FGAudioSource.Enabled = value;
        }
    }

    /// <summary>The master switch: when off, no new music or effect starts.</summary>
    public bool EnableSounds
    {
        get => _soundEnabled;
        set
        {
            bool musicWasOn = _soundEnabled && _BGAudioSource.Enabled;
            _soundEnabled = value;
            _BGAudioSource.Enabled = value;
            _FGAudioSource.Enabled = value;
            if (value && !musicWasOn && _musicEnabled) ResumeSceneMusic();
        }
    }

    /// <summary>Last effects volume set (never below 0; the source itself plays at most 1).</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set
        {
            _effectsVolume = Math.Max(value, 0f);
            _FGAudioSource.Volume = Math.Clamp(_effectsVolume, 0f, 1f);
        }
    }

    /// <summary>Last music volume set (never below 0; the source itself plays at most 1).</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Math.Max(value, 0f);
            _BGAudioSource.Volume = Math.Clamp(_musicVolume, 0f, 1f);
        }
    }

    public AudioClip? DefaultBGClip
    {
        get => _defaultBGClip;
        set => _defaultBGClip = value;
    }

    public AudioSource MusicSource => _BGAudioSource;
    public AudioSource EffectsSource => _FGAudioSource;

    /// <summary>Plays the clip once over whatever effects still sound.</summary>
    public void PlayEffect(AudioClip? clip)
    {
        if (!_soundEnabled || clip is null) return;
        _FGAudioSource.PlayOneShot(clip, 1f);
    }

    /// <summary>Loops the clip from its start on the music source (also when it was already playing).</summary>
    public void PlayBackgroundMusic(AudioClip? clip)
    {
        if (clip is not null) _sceneMusic = clip;
        if (!_soundEnabled || clip is null) return;
        _BGAudioSource.Clip = clip;
        _BGAudioSource.Loop = true;
        _BGAudioSource.Play();
    }

    /// <summary>The scene's music from its start, unless it is already sounding or sound is off.</summary>
    private void ResumeSceneMusic()
    {
        if (!_soundEnabled || _sceneMusic is null || _BGAudioSource.IsPlaying) return;
        PlayBackgroundMusic(_sceneMusic);
    }

    public void Play()
    {
        if (_defaultBGClip is null)
        {
            Log.Warning("Default Audio Clip is required for SoundManager ");
            return;
        }
        PlayBackgroundMusic(_defaultBGClip);
    }

    public void PlayVocal(AudioClip? clip)
    {
        if (!_soundEnabled || clip is null) return;
        _FGAudioSource.Stop();
        _FGAudioSource.Clip = clip;
        _FGAudioSource.Play();
    }

    /// <summary>Puts the clip on the effects source and plays it, whatever the switches say.</summary>
    public void PlayEffect(AudioClip? clip, bool loop)
    {
        _FGAudioSource.Clip = clip;
        _FGAudioSource.Loop = loop;
        _FGAudioSource.Play();
    }

    public void StopEffect(AudioClip? clip) => _FGAudioSource.Stop();

    public bool IsEffectsPlaying() => _FGAudioSource.IsPlaying;

    public void Pause() => EnableSounds = false;

    public void Resume() => EnableSounds = true;

    public void PersistSetting()
    {
        Engine.Store.SetString(SoundsSettingsKey, _soundEnabled ? "True" : "False");
        Engine.Store.Flush();
    }
}
