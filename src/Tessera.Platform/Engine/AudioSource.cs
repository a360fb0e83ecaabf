using Tessera.Platform.Backends;
using Tessera.Platform.Content;

namespace Tessera.Platform.Engine;

/// <summary>
/// Plays one clip on the engine's sound device: looping or once, with a volume and a pitch. Sound is not
/// mixed by position; <see cref="SpatialBlend"/> is kept for content that sets it. Disabling or destroying the
/// source silences it.
/// </summary>
[StoredName("Tessera.Engine.AudioSource")]
public sealed class AudioSource : Behaviour
{
    [Serialized]
    private AudioClip? _clip;
    [Serialized]
    private float _volume = 1f;
    [Serialized]
    private float _pitch = 1f;
    [Serialized]
    private bool _loop;
    [Serialized]
    private float _spatialBlend;
    private VoiceHandle? _voice;

    /// <summary>The sound Play plays.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set => _clip = value;
    }

    /// <summary>0 to 1; a playing sound changes at once.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice is { } voice)
            {
                Device.SetVolume(voice, _volume);
            }
        }
    }

    /// <summary>Playback speed and pitch: 1 as recorded, 2 an octave up.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Max(value, 0.01f);
    }

    /// <summary>Whether Play repeats the clip until Stop.</summary>
    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>0 for flat sound, 1 for fully positional sound.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>True while the clip is sounding.</summary>
    public bool IsPlaying => _voice is { } voice && Device.IsPlaying(voice);

    /// <summary>Starts the clip from its beginning (stopping what this source played); nothing without a clip.</summary>
    public void Play()
    {
        Stop();
        if (_clip is null || _clip.IsDestroyed || !IsActiveAndEnabled)
        {
            return;
        }

        var device = Device;
        _voice = device.Play(_clip.GetHandle(device), _volume, _pitch, _loop);
    }

    /// <summary>Stops the clip (one-shots keep sounding).</summary>
    public void Stop()
    {
        if (_voice is { } voice)
        {
            Device.Stop(voice);
            _voice = null;
        }
    }

    /// <summary>Plays a clip once beside whatever this source plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var device = Device;
        device.Play(clip.GetHandle(device), _volume * volumeScale, _pitch, false);
    }

    private static IAudioDevice Device => EngineLoop.Current.Backend.Audio;

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
