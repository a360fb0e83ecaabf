using System.Globalization;

namespace Tessera.Tools.Publish;

/// <summary>Content version texts: up to three digit runs, compared numerically in order; a missing run is 0.</summary>
public static class VersionText
{
    public static int[] Numbers(string version)
    {
        var numbers = new int[3];
        var found = 0;
        for (var i = 0; i < version.Length && found < 3;)
        {
            if (!char.IsAsciiDigit(version[i]))
            {
                i++;
                continue;
            }

            var start = i;
            while (i < version.Length && char.IsAsciiDigit(version[i]))
            {
                i++;
            }

            numbers[found++] = int.TryParse(version.AsSpan(start, i - start), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                ? n
                : throw new ToolException("the version '" + version + "' has a number too large for a version");
        }

        return numbers;
    }

    /// <summary>1 when <paramref name="a"/> is newer than <paramref name="b"/>, -1 when older, 0 when equal.</summary>
    public static int Compare(string a, string b)
    {
        var x = Numbers(a);
        var y = Numbers(b);
        for (var i = 0; i < 3; i++)
        {
            if (x[i] != y[i])
            {
                return x[i] > y[i] ? 1 : -1;
            }
        }

        return 0;
    }

    /// <summary>
    /// The rule the shell holds every version of an answer to (letters, digits, '.', '-', '_', no ".."), which the
    /// generated web-server configuration checks the version argument against too.
    /// </summary>
    public const string PlainPattern = "^(?!.*\\.\\.)[0-9A-Za-z._-]{1,64}$";

    /// <summary>Whether <paramref name="version"/> follows <see cref="PlainPattern"/> (checked by hand: it runs on every version request).</summary>
    public static bool IsPlain(string version)
    {
        if (version.Length is 0 or > 64 || version.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var c in version)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A version text that names a package folder and file: digits and separators only, no path characters.</summary>
    public static string CheckUsable(string version, string what)
    {
        if (version.Length == 0 || version.Length > 64 || !version.Any(char.IsAsciiDigit)
            || version.Any(static c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')) || version.Contains("..", StringComparison.Ordinal))
        {
            throw new ToolException(what + ": '" + version + "' is not a usable version (digits, letters, '.', '-' and '_')");
        }

        _ = Numbers(version);
        return version;
    }
}
