namespace Tessera.Tools.Publish;

/// <summary>What the release list holds: the site's public address (once given) and the packages, oldest first.</summary>
public sealed record ReleaseSite(string? UpdateUrl, IReadOnlyList<Release> Releases);
