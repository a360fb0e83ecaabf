namespace Tessera.Platform.Backends;

/// <summary>Plays sounds. Without a sound device the headless device keeps time but makes no sound.</summary>
public interface IAudioDevice
{
    /// <summary>False when no real sound device is open (sound is then silent).</summary>
    bool IsReady { get; }

    /// <summary>Takes interleaved 16-bit samples.</summary>
    SoundHandle LoadSound(ReadOnlySpan<short> samples, int channels, int sampleRate);

    void UnloadSound(SoundHandle sound);

    VoiceHandle Play(SoundHandle sound, float volume, float pitch, bool loop);

    void Stop(VoiceHandle voice);

    void SetVolume(VoiceHandle voice, float volume);

    bool IsPlaying(VoiceHandle voice);

    /// <summary>Called once per frame with the frame's real duration.</summary>
    void Update(double deltaSeconds);
}
