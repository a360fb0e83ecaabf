/*
 * Plays sounds through raylib and gives callers integer handles in place of native structs. Loaded
 * sounds sit in one table; Play makes an alias of a sound, with its own volume and pitch over the
 * shared samples, and enters it in a second table of live voices. Update must run regularly, since
 * it restarts looping voices and releases finished ones. LazyAudio forwards to whichever device
 * OpenOrSilent returned, raylib's or the silent one.
 */
using Raylib_cs;
using Tessera.Platform.Backends;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Tessera.Platform.Raylib;

/// <summary>Plays sounds on the machine's sound device; each playing voice is an alias of its loaded sound.</summary>
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, Sound> _sounds = [];
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _ended = [];
    /// <summary>
    /// Ids are incremented before use, so the first is 1 and 0 is free to mean "no voice" in Play.
    /// </summary>
    private int _nextSound;
    private int _nextVoice;

    /// <summary>
    /// Private, so that an instance comes only from OpenOrSilent after the device reported ready;
    /// IsReady relies on this.
    /// </summary>
    private RaylibAudio()
    {
    }

    public bool IsReady => true;

    /// <summary>Opens the sound device; without one, returns the silent device and writes one warning.</summary>
    public static IAudioDevice OpenOrSilent()
    {
        // The device's own failure lines would repeat the one warning below.
        SoundLibraryMessages.Install();
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (RL.IsAudioDeviceReady())
        {
            return new RaylibAudio();
        }

        Log.Warning("No sound device could be opened: sound is silent for this run.");
        return new HeadlessAudio();
    }

    public SoundHandle LoadSound(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        // Zero channels would also divide by zero in the frame count below.
        if (channels <= 0 || sampleRate <= 0)
        {
            throw new ArgumentException("A sound needs at least one channel and a positive sample rate.");
        }

        Sound sound;
        fixed (short* p = samples)
        {
            // Counts frames, not shorts: 5 shorts in 2 channels give 2 frames, and the odd one is
            // dropped. The data pointer is valid only while pinned, which is enough because raylib
            // copies the samples into its own buffer.
            var wave = new Wave
            {
                SampleCount = (uint)(samples.Length / channels),
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = (uint)channels,
                Data = p,
            };
            sound = RL.LoadSoundFromWave(wave);
        }

        var id = ++_nextSound;
        _sounds[id] = sound;
        return new SoundHandle(id);
    }

    public void UnloadSound(SoundHandle sound)
    {
        if (!_sounds.Remove(sound.Id, out var s))
        {
            return;
        }

        // Voices go before the sound because their aliases share its sample memory. The loop walks
        // a copy, as Stop removes entries from the table.
        foreach (var (id, voice) in _voices.ToArray())
        {
            if (voice.SoundId == sound.Id)
            {
                Stop(new VoiceHandle(id));
            }
        }

        RL.UnloadSound(s);
    }

    public VoiceHandle Play(SoundHandle sound, float volume, float pitch, bool loop)
    {
        if (!_sounds.TryGetValue(sound.Id, out var s))
        {
            // No voice has id 0, so Stop and SetVolume ignore this handle and IsPlaying returns
            // false.
            return new VoiceHandle(0);
        }

        var alias = RL.LoadSoundAlias(s);
        RL.SetSoundVolume(alias, volume);
        RL.SetSoundPitch(alias, pitch);
        RL.PlaySound(alias);
        var id = ++_nextVoice;
        _voices[id] = new Voice(sound.Id, alias, loop);
        return new VoiceHandle(id);
    }

    public void Stop(VoiceHandle voice)
    {
        // Removing the entry first means a second Stop finds nothing, so an alias is unloaded only
        // once.
        if (_voices.Remove(voice.Id, out var v))
        {
            RL.StopSound(v.Alias);
            RL.UnloadSoundAlias(v.Alias);
        }
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (_voices.TryGetValue(voice.Id, out var v))
        {
            RL.SetSoundVolume(v.Alias, volume);
        }
    }

    /// <summary>
    /// Answers from the table, not the device: a voice that has run out still counts as playing
    /// until the next Update.
    /// </summary>
    public bool IsPlaying(VoiceHandle voice) => _voices.ContainsKey(voice.Id);

    public void Update(double deltaSeconds)
    {
        _ended.Clear();
        foreach (var (id, voice) in _voices)
        {
            if (!RL.IsSoundPlaying(voice.Alias))
            {
                if (voice.Loop)
                {
                    // Looping is done here by replaying the alias, so a gap of up to one update
                    // interval can be heard.
                    RL.PlaySound(voice.Alias);
                }
                else
                {
                    _ended.Add(id);
                }
            }
        }

        foreach (var id in _ended)
        {
            Stop(new VoiceHandle(id));
        }
    }

    public void Dispose()
    {
        // Aliases are released first, then the sounds that own the samples, and the device last.
        foreach (var id in _voices.Keys.ToArray())
        {
            Stop(new VoiceHandle(id));
        }

        foreach (var sound in _sounds.Values)
        {
            RL.UnloadSound(sound);
        }

        _sounds.Clear();
        RL.CloseAudioDevice();
    }

    private readonly record struct Voice(int SoundId, Sound Alias, bool Loop);
}

/// <summary>
/// Opens the sound device when something first needs it (a sound to load, or the question whether a device is
/// open), so a game that makes no sound never pays for opening one at start-up.
/// </summary>
internal sealed class LazyAudio : IAudioDevice, IDisposable
{
    private IAudioDevice? _device;

    /// <summary>
    /// The first result is kept, even the silent one, so opening is tried only once.
    /// </summary>
    private IAudioDevice Device => _device ??= RaylibAudio.OpenOrSilent();

    public bool IsReady => Device.IsReady;

    public SoundHandle LoadSound(ReadOnlySpan<short> samples, int channels, int sampleRate) => Device.LoadSound(samples, channels, sampleRate);

    public void UnloadSound(SoundHandle sound) => Device.UnloadSound(sound);

    public VoiceHandle Play(SoundHandle sound, float volume, float pitch, bool loop) => Device.Play(sound, volume, pitch, loop);

    public void Stop(VoiceHandle voice) => Device.Stop(voice);

    public void SetVolume(VoiceHandle voice, float volume) => Device.SetVolume(voice, volume);

    public bool IsPlaying(VoiceHandle voice) => Device.IsPlaying(voice);

    // Nothing plays before the device opens.
    public void Update(double deltaSeconds) => _device?.Update(deltaSeconds);

    /// <summary>
    /// Uses the field, not the property, so that disposing never opens a device.
    /// </summary>
    public void Dispose() => (_device as IDisposable)?.Dispose();
}
