namespace Tessera.Tools.Publish;

/// <summary>One published update package.</summary>
public sealed record Release(string BaseVersion, string Version, long DownloadSize, string Signature);
