namespace Tessera.Services.Ads;

/// <summary>What the SDK is started with.</summary>
public sealed record AdConfig(string AppId, string AppName);
