namespace Tessera.Platform.Engine;

/// <summary>A screen size and refresh rate.</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate);
