namespace Tessera;

/// <summary>The version server's answer.</summary>
public sealed class HttpResponse
{
    /// <summary>
    /// Nonzero fails the version request; an absent member stays 0, which counts as success.
    /// </summary>
    public int errorCode;

    public string? message;

    public string? updateUrl;

    public List<VersionInfo>? newVersions;
}
