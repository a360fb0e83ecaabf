/*
 * Tracks how long sounds would last without playing them. LoadSound stores a length in seconds
 * under a new id, Play turns that length into a voice, and Update ages the voices and drops the
 * finished ones. A voice counts as playing while it is in the table, so it ends only through Stop
 * or Update.
 */
namespace Tessera.Platform.Backends.Headless;

/// <summary>Silent playback that still ends sounds after their length, so game logic sees the same states.</summary>
public sealed class HeadlessAudio : IAudioDevice
{
    private readonly Dictionary<int, double> _sounds = [];
    private readonly Dictionary<int, Voice> _voices = [];
    private int _nextSound;
    private int _nextVoice;

    public bool IsReady => false;

    public int PlayingCount => _voices.Count;

    public SoundHandle LoadSound(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        if (channels <= 0 || sampleRate <= 0)
        {
            throw new ArgumentException("A sound needs at least one channel and a positive sample rate.");
        }

        var id = ++_nextSound;
        // Samples are interleaved: 88200 samples in 2 channels at 44100 Hz last 88200 / 2 / 44100
        // = 1 second.
        _sounds[id] = samples.Length / (double)channels / sampleRate;
        return new SoundHandle(id);
    }

    /// <summary>
    /// Voices already started keep their own length and play on.
    /// </summary>
    public void UnloadSound(SoundHandle sound) => _sounds.Remove(sound.Id);

    public VoiceHandle Play(SoundHandle sound, float volume, float pitch, bool loop)
    {
        // An unknown sound gets length 0, so its voice ends at the next Update unless it loops.
        var length = _sounds.TryGetValue(sound.Id, out var seconds) ? seconds : 0;
        var id = ++_nextVoice;
        // Pitch 2 halves the duration; the floor of 0.01 keeps a zero or negative pitch from
        // giving an infinite or negative length.
        _voices[id] = new Voice(length / Math.Max(pitch, 0.01f), loop, volume);
        return new VoiceHandle(id);
    }

    public void Stop(VoiceHandle voice) => _voices.Remove(voice.Id);

    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (_voices.TryGetValue(voice.Id, out var v))
        {
            v.Volume = volume;
        }
    }

    public bool IsPlaying(VoiceHandle voice) => _voices.ContainsKey(voice.Id);

    public void Update(double deltaSeconds)
    {
        if (_voices.Count == 0)
        {
            return;
        }

        List<int>? ended = null;
        foreach (var (id, voice) in _voices)
        {
            voice.Elapsed += deltaSeconds;
            if (!voice.Loop && voice.Elapsed >= voice.Length)
            {
                (ended ??= []).Add(id);
            }
        }

        if (ended is not null)
        {
            foreach (var id in ended)
            {
                _voices.Remove(id);
            }
        }
    }

    private sealed class Voice(double length, bool loop, float volume)
    {
        public double Length { get; } = length;

        public bool Loop { get; } = loop;

        public float Volume { get; set; } = volume;

        public double Elapsed { get; set; }
    }
}
