namespace Tessera.Platform.Raylib;

/// <summary>Raised when no window can be opened (no display to open it on).</summary>
public sealed class NoDisplayException(string message) : Exception(message);
