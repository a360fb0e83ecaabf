namespace Tessera.Platform.Backends;

/// <summary>A rectangle in whole pixels, origin at the top left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
