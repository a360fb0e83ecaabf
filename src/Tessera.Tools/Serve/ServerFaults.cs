using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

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
