namespace Tessera.Platform.Backends;

/// <summary>A decoded sound held by an audio device.</summary>
public readonly record struct SoundHandle(int Id);
