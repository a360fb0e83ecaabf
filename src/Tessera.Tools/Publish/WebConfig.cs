/*
 * Builds the text of an nginx configuration for one update site and returns it without writing a
 * file. Write first checks the site and the options, throwing a ToolException before any text is
 * made, then appends from top to bottom: an optional standalone frame, the bucket and version
 * variables, and the server block that uses them. The result relies on the file layout of
 * VersionAnswers and ReleaseList.PackagePath and on the bucket numbering of VersionAnswers.Bucket,
 * so a change to any of these must be made here as well.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Tessera.Tools.Publish;

/// <summary>What <c>web-config</c> is asked for.</summary>
public sealed record WebConfigOptions(string Site, string ServerName)
{
    /// <summary>"ADDRESS:PORT" or "PORT"; default 443 with TLS, 80 without.</summary>
    public string? Listen { get; init; }

    /// <summary>
    /// Goes together with TlsKey: giving either one asks for TLS, and Write refuses one without the
    /// other. A relative path is resolved against the tool's current directory, since the
    /// configuration holds absolute paths.
    /// </summary>
    public string? TlsCertificate { get; init; }

    public string? TlsKey { get; init; }

    /// <summary>A whole configuration for <c>nginx -p DIR -c FILE</c> rather than a server block to include.</summary>
    public bool Standalone { get; init; }
}

/// <summary>
/// The nginx configuration that serves a site from its static files alone: the version service answered from the
/// static answers that <c>release</c> writes, the packages as ranged immutable downloads, nothing else. It depends
/// on the site's folder only, not on what is released, so releases never need it written again.
/// </summary>
public static partial class WebConfig
{
    public static string Write(WebConfigOptions options)
    {
        var site = Path.GetFullPath(options.Site);
        if (!File.Exists(Path.Combine(site, ReleaseList.FileName)))
        {
            throw new ToolException("no release list in '" + site + "'; release a package into it first");
        }

        // Releaser writes the static answers only once the address is known; without them every
        // fallback of the version location would miss and end in 404.
        if (ReleaseList.LoadSite(site).UpdateUrl is null)
        {
            throw new ToolException("the site '" + site + "' has no static answers yet: give its public address once with release " + options.Site + " --update-url URL");
        }

        if (!ServerNameRule().IsMatch(options.ServerName))
        {
            throw new ToolException("--server-name must be a host name (letters, digits, '.', '-', '*'), not '" + options.ServerName + "'");
        }

        var tls = options.TlsCertificate is not null || options.TlsKey is not null;
        if (tls && (options.TlsCertificate is null || options.TlsKey is null))
        {
            throw new ToolException("--tls-cert and --tls-key go together");
        }

        var listen = options.Listen ?? (tls ? "443" : "80");
        // The port is what follows the last colon, so "[::1]:8443" gives 8443; with no colon
        // LastIndexOf returns -1 and the whole text is parsed. The pattern admits five digits, so
        // 99999 gets past it and is stopped by the range check.
        if (!ListenRule().IsMatch(listen) || !int.TryParse(listen[(listen.LastIndexOf(':') + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is 0 or > 65535)
        {
            throw new ToolException("--listen must be ADDRESS:PORT or PORT, not '" + listen + "'");
        }

        var text = new StringBuilder();
        text.Append("# nginx configuration of the update site ").Append(site).Append(", written by tessera-tools web-config.\n");
        text.Append("# Releases change only files below the site, never this file.\n");
        if (options.Standalone)
        {
            // The http block opened here stays open while the shared text is appended, and is
            // closed at the very end.
            text.Append("""
                # Run it as: nginx -p DIR -c FILE (DIR holds the pid file, the logs and nginx's temporary folders).
                worker_processes auto;
                pid nginx.pid;
                error_log error.log warn;

                events {
                    worker_connections 4096;
                }

                http {
                access_log access.log;
                client_body_temp_path client_body_temp;
                proxy_temp_path proxy_temp;
                fastcgi_temp_path fastcgi_temp;
                uwsgi_temp_path uwsgi_temp;
                scgi_temp_path scgi_temp;
                sendfile on;
                tcp_nopush on;
                keepalive_timeout 65;

                """).Append('\n');
        }
        else
        {
            text.Append("# Include it inside the http { } block of the server's configuration.\n\n");
        }

        // The two variables are declared outside the server block, where other included sites can
        // declare theirs, so their names carry the server name: "dl.example.com" gives
        // $tessera_bucket_dl_example_com.
        var tag = Regex.Replace(options.ServerName, "[^0-9A-Za-z]", "_");
        var bucket = "$tessera_bucket_" + tag;
        var version = "$tessera_version_" + tag;
        text.Append("# One bucket of 1 % per device, by MurmurHash2 of its imei argument: a rollout of P % offers its version to\n");
        text.Append("# the buckets below P. tessera-tools serve puts every device in the same bucket.\n");
        text.Append("split_clients \"${arg_imei}\" ").Append(bucket).Append(" {\n");
        // Writes buckets 0 to 98 with 1% each, ten to a line. The last line stops after 98 without
        // a line break, and the "*" entry appended next completes it by giving bucket 99 the
        // remainder, just as VersionAnswers.Bucket returns its last bucket when no limit matches.
        for (var i = 0; i < VersionAnswers.Buckets - 1; i++)
        {
            text.Append(i % 10 == 0 ? "    " : " ").Append(100 / VersionAnswers.Buckets).Append("% ").Append(i).Append(';').Append(i % 10 == 9 ? "\n" : "");
        }

        text.Append(" * ").Append(VersionAnswers.Buckets - 1).Append(";\n}\n\n");
        text.Append("# The version argument names a file, so it must be a plain version text; anything else is refused with 400.\n");
        text.Append("map $arg_version ").Append(version).Append(" {\n");
        // The pattern is quoted because its {1,64} would otherwise be read as the start of a
        // block. A version that fails it maps to an empty text, which the version location tests
        // for to answer 400.
        text.Append("    \"~").Append(VersionText.PlainPattern).Append("\" $arg_version;\n");
        text.Append("    default \"\";\n}\n\n");

        text.Append("server {\n");
        text.Append("    listen ").Append(listen).Append(tls ? " ssl" : "").Append(";\n");
        text.Append("    server_name ").Append(options.ServerName).Append(";\n");
        text.Append("    root ").Append(Quoted(site, "the site's folder")).Append(";\n");
        if (tls)
        {
            text.Append("    ssl_certificate ").Append(Quoted(Path.GetFullPath(options.TlsCertificate!), "--tls-cert")).Append(";\n");
            text.Append("    ssl_certificate_key ").Append(Quoted(Path.GetFullPath(options.TlsKey!), "--tls-key")).Append(";\n");
            text.Append("    ssl_protocols TLSv1.2 TLSv1.3;\n");
        }

        // VERSION and BUCKET are placeholders for the variable names, replaced case-sensitively so
        // that "version" in paths and comments stays. A device at 1.2.0 in bucket 7 is tried with
        // answers/7/1.2.0.json, which exists only where a rollout makes that bucket's answer
        // differ, then answers/1.2.0.json. The empty types blocks keep nginx from choosing a type
        // by file extension, so default_type applies. In the package location, \1 requires folder
        // and file name to carry the same version.
        text.Append("""
                server_tokens off;
                # Packages are compressed already, and a compressed answer would have no byte ranges.
                gzip off;

                # The version service: the answer for the device's version and bucket, else the one for its version,
                # else the answer for a version the site does not know. try_files serves the file here, in this
                # location; no internal redirect is made, and the answers have no address of their own.
                location = /version {
                    limit_except GET {
                        deny all;
                    }

                    if (VERSION = "") {
                        return 400;
                    }

                    types { }
                    default_type "application/json; charset=utf-8";
                    add_header Cache-Control "no-cache";
                    try_files /answers/BUCKET/VERSION.json /answers/VERSION.json /answers/default.json =404;
                }

                # The packages, <version>/update_v<version>.zip: HEAD with Content-Length, one byte range, never
                # changed once published, so cached for ever.
                location ~ "^/([0-9A-Za-z_-][0-9A-Za-z._-]*)/update_v\1\.zip$" {
                    limit_except GET {
                        deny all;
                    }

                    types { }
                    default_type application/octet-stream;
                    max_ranges 1;
                    add_header Cache-Control "public, max-age=31536000, immutable";
                }

                # Nothing else: not the release list, not the answers by their path, no listing.
                location / {
                    return 404;
                }
            }

            """.Replace("VERSION", version, StringComparison.Ordinal).Replace("BUCKET", bucket, StringComparison.Ordinal)).Append('\n');
        if (options.Standalone)
        {
            // Closes the http block of the standalone frame.
            text.Append("}\n");
        }

        return text.ToString();
    }

    /// <summary>A path as an nginx string: no quotes, variables, control characters or separators to break out of it.</summary>
    private static string Quoted(string path, string what) =>
        path.Any(static c => c is '"' or '\'' or '$' or '\\' or ';' or '{' or '}' || char.IsControl(c))
            ? throw new ToolException(what + " '" + path + "' holds a character nginx would read as syntax")
            : "\"" + path + "\"";

    /// <summary>
    /// Admits wildcard names such as "*.example.com"; a name cannot start with '.' or '-' and has
    /// at most 253 characters.
    /// </summary>
    [GeneratedRegex("^[0-9A-Za-z*][0-9A-Za-z.*-]{0,252}$")]
    private static partial Regex ServerNameRule();

    /// <summary>
    /// The address is optional, and an IPv6 one needs its brackets, so that its own colons are not
    /// taken for the one before the port. The port's value is checked in Write.
    /// </summary>
    [GeneratedRegex(@"^((\[[0-9A-Fa-f:.]+\]|[0-9A-Za-z.-]+):)?[0-9]{1,5}$")]
    private static partial Regex ListenRule();
}
