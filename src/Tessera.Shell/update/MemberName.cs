namespace Tessera;

/// <summary>
/// Judges the relative names that archives and file lists give, as every system the shell runs on would read
/// them, and places them under a folder. A name one system reads as plain text may be a separator, a drive or a
/// device on another, so such names are refused everywhere rather than read differently per platform.
/// </summary>
public static class MemberName
{
    private static readonly HashSet<string> s_devices = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9", "COM¹", "COM²", "COM³",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9", "LPT¹", "LPT²", "LPT³",
    };

    /// <summary>
    /// Why <paramref name="name"/> cannot name a member, or null when it is a plain relative path with "/" between
    /// folders (a trailing "/" marks a folder).
    /// </summary>
    public static string? Problem(string name)
    {
        if (name.Length == 0)
        {
            return "the name is empty";
        }

        if (name[0] == '/')
        {
            return "the name is absolute";
        }

        foreach (var c in name)
        {
            if (c == '\\')
            {
                return "the name holds '\\', a folder separator on some systems";
            }

            if (c == ':')
            {
                return "the name holds ':', a drive or stream marker on some systems";
            }

            if (c < ' ' || c == '\x7f')
            {
                return "the name holds the control character U+" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture);
            }

            if (c is '<' or '>' or '"' or '|' or '?' or '*')
            {
                return "the name holds '" + c + "', which some systems do not allow in names";
            }
        }

        var parts = name.Split('/');
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part.Length == 0)
            {
                if (i == parts.Length - 1)
                {
                    continue; // a folder's trailing "/"
                }

                return "the name has an empty folder";
            }

            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                return "the name climbs out with '..'";
            }

            // Some systems drop trailing dots and spaces, so ".. " would climb and "a." would be "a".
            if (part[^1] is '.' or ' ')
            {
                return "a part of the name ends with '" + part[^1] + "', which some systems drop";
            }

            var stem = part.Split('.')[0].TrimEnd(' ');
            if (s_devices.Contains(stem))
            {
                return "a part of the name is the device name '" + stem + "'";
            }
        }

        return null;
    }

    /// <summary>
    /// The full path of <paramref name="name"/> under <paramref name="root"/>, or null when the name is refused by
    /// <see cref="Problem"/> or would not lie strictly inside the folder (a folder name such as "./" may name the
    /// folder itself).
    /// </summary>
    public static string? Resolve(string root, string name, out string problem)
    {
        problem = Problem(name) ?? "";
        if (problem.Length > 0)
        {
            return null;
        }

        string full, folder;
        try
        {
            folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(folder, name)));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = e.Message;
            return null;
        }

        if (name.EndsWith('/') && full == folder)
        {
            return full;
        }

        if (full.Length <= folder.Length || !full.StartsWith(folder, StringComparison.Ordinal) || full[folder.Length] != Path.DirectorySeparatorChar)
        {
            problem = "it leads outside '" + root + "'";
            return null;
        }

        return full;
    }
}
