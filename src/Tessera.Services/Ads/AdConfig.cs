using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;


namespace Tessera.Services.Ads;

/// <summary>What the SDK is started with.</summary>
public sealed record AdConfig(string AppId, string AppName);
