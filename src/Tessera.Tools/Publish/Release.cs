namespace Tessera.Tools.Publish;

/// <summary>
/// One published update package. <paramref name="Rollout"/> is the percentage of devices it is offered to
/// (100: all); a withdrawn package is offered to no device that lacks it.
/// </summary>
public sealed record Release(string BaseVersion, string Version, long DownloadSize, string Signature, int Rollout = 100, bool Withdrawn = false);
