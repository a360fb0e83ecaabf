namespace Tessera.Services.Ads;

/// <summary>An error inside the SDK, surfaced to the caller.</summary>
public sealed class AdSdkException(string message, Exception? inner = null) : Exception(message, inner);
