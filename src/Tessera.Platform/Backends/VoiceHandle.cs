namespace Tessera.Platform.Backends;

/// <summary>One playing instance of a sound.</summary>
public readonly record struct VoiceHandle(int Id);
