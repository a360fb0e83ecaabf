using Tessera.Platform.Backends;

namespace Tessera.Platform.Content;

/// <summary>A decoded sound: interleaved 16-bit samples.</summary>
public sealed class AudioClip : Asset
{
    private IAudioDevice? _device;
    private SoundHandle _sound;

    public AudioClip(string name, short[] samples, int channels, int frequency)
    {
        if (channels <= 0 || frequency <= 0)
        {
            throw new ArgumentException("A sound needs at least one channel and a positive sample rate.");
        }

        Name = name;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        Channels = channels;
        Frequency = frequency;
    }

    public short[] Samples { get; }

    public int Channels { get; }

    /// <summary>Samples per second per channel.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel).</summary>
    public int SampleCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)Frequency;

    /// <summary>The device's copy of the sound, loading it on first use.</summary>
    public SoundHandle GetHandle(IAudioDevice device)
    {
        ThrowIfDestroyed();
        if (_device != device)
        {
            _sound = device.LoadSound(Samples, Channels, Frequency);
            _device = device;
        }

        return _sound;
    }

    protected override void OnUnload()
    {
        _device?.UnloadSound(_sound);
        _device = null;
    }
}
