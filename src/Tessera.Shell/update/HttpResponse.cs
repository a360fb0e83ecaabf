/*
 * Receives the version server's JSON, matched to these fields by case-insensitive name.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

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
