namespace Tessera.Tools.Serve;

/// <summary>Faults the development server can be told to make, for tests of the client's failure paths.</summary>
public sealed record ServerFaults
{
    /// <summary>Cut the connection after this many body bytes of every download.</summary>
    public long? DropAfterBytes { get; init; }

    /// <summary>Answer every version request with this HTTP status and no body.</summary>
    public int? VersionStatus { get; init; }

    /// <summary>Answer every download (HEAD and GET) with this HTTP status and no body.</summary>
    public int? DownloadStatus { get; init; }

    /// <summary>Answer version requests with this errorCode and no packages.</summary>
    public int? ErrorCode { get; init; }

    /// <summary>Answer a ranged GET with the whole file and 200.</summary>
    public bool IgnoreRange { get; init; }
}
