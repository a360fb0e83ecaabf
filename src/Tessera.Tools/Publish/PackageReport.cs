namespace Tessera.Tools.Publish;

/// <summary>What <see cref="Packager.Make"/> wrote.</summary>
public sealed record PackageReport(string Path, string BaseVersion, string Version, long Size, string Signature, IReadOnlyList<string> Files, IReadOnlyList<string> Removed);
