using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;


namespace Tessera.Services.Ads;

/// <summary>An error inside the SDK, surfaced to the caller.</summary>
public sealed class AdSdkException(string message, Exception? inner = null) : Exception(message, inner);
