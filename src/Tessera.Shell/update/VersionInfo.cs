namespace Tessera;

/// <summary>One update package of the version answer.</summary>
public sealed class VersionInfo
{
    /// <summary>The oldest base version the package can be applied to.</summary>
    public string baseVersion = "";

    /// <summary>The content version the package brings; it names the package file.</summary>
    public string version = "";

    /// <summary>Package size in bytes; replaced by the download server's Content-Length before downloading.</summary>
    public ulong downloadSize;

    /// <summary>Base64 of the DER ECDSA P-256 signature over SHA-256 of the package file.</summary>
    public string? signature;
}
