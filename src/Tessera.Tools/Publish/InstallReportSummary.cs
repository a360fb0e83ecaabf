/*
 * Turns a log of JSON lines, one report per line, into counts per version. Read streams the file
 * through Add, which parses a line, finds or creates that version's Counts and updates the tally
 * its event names. Format then prints those tallies as a text table, while Of returns them for one
 * version. Offers, installs and starts are sets of device names, so repeats collapse; refusals and
 * rollbacks count reports.
 */
using System.Text;
using System.Text.Json;

namespace Tessera.Tools.Publish;

/// <summary>
/// What a reports file (written by <c>serve --reports</c>) says per version: devices offered it, devices that
/// installed it, refusals by reason, rollbacks and devices whose first start with it went well.
/// </summary>
public sealed class InstallReportSummary
{
    /// <summary>Written by the server itself when a version answer offers a version.</summary>
    public const string OfferedEvent = "offered";

    /// <summary>
    /// VersionText.Compare decides both row order and key identity: two spellings that compare as
    /// equal share one row, under the spelling read first.
    /// </summary>
    private readonly SortedDictionary<string, Counts> _versions = new(Comparer<string>.Create(VersionText.Compare));

    /// <summary>
    /// Lines that were not JSON, had a version that is not plain, or named an unknown event; blank
    /// lines are dropped before they reach this count.
    /// </summary>
    public int Unreadable { get; private set; }

    /// <summary>
    /// Raised only after a known event has been tallied, so a line never counts both here and in
    /// Unreadable.
    /// </summary>
    public int Reports { get; private set; }

    public static InstallReportSummary Read(string path)
    {
        if (!File.Exists(path))
        {
            throw new ToolException("no reports file at '" + path + "'");
        }

        var summary = new InstallReportSummary();
        foreach (var line in File.ReadLines(path).Where(static l => l.Trim().Length > 0))
        {
            summary.Add(line);
        }

        return summary;
    }

    /// <summary>The per-version table, newest version last; devices are counted once per column.</summary>
    public string Format()
    {
        var text = new StringBuilder();
        text.Append("version     offered  installed  refused  rolled back  started\n");
        foreach (var (version, c) in _versions)
        {
            // Each width is the heading plus its two leading spaces, such as 2 + 9 = 11 for
            // "installed"; the version's 10 and the first 9 end at column 19, where "offered"
            // ends. Change the header and widths together. A version longer than 10 characters
            // pushes its row right.
            text.Append(version.PadRight(10)).Append(Column(c.Offered.Count, 9)).Append(Column(c.Installed.Count, 11))
                .Append(Column(c.Refused.Values.Sum(), 9)).Append(Column(c.RolledBack, 13)).Append(Column(c.Started.Count, 9)).Append('\n');
            // Most frequent reason first; ties go in ordinal order so that the same file gives the
            // same text.
            foreach (var (reason, count) in c.Refused.OrderByDescending(static r => r.Value).ThenBy(static r => r.Key, StringComparer.Ordinal))
            {
                text.Append("  refused ").Append(count).Append(" x: ").Append(reason).Append('\n');
            }
        }

        text.Append(Reports).Append(" reports");
        if (Unreadable > 0)
        {
            text.Append(", ").Append(Unreadable).Append(" lines unreadable");
        }

        return text.Append('\n').ToString();
    }

    /// <summary>
    /// A version with no row gives zeros and an empty dictionary. For a known one, Refused is the
    /// live tally, not a copy.
    /// </summary>
    public (int Offered, int Installed, IReadOnlyDictionary<string, int> Refused, int RolledBack, int Started) Of(string version) =>
        _versions.TryGetValue(version, out var c) ? (c.Offered.Count, c.Installed.Count, c.Refused, c.RolledBack, c.Started.Count) : (0, 0, new Dictionary<string, int>(), 0, 0);

    private static string Column(int value, int width) => value.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(width);

    private void Add(string line)
    {
        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            // A property that is missing or not a string reads as "", so reports without a device
            // name count together as one device.
            string Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            var version = Text("version");
            if (root.ValueKind != JsonValueKind.Object || !VersionText.IsPlain(version))
            {
                Unreadable++;
                return;
            }

            if (!_versions.TryGetValue(version, out var counts))
            {
                _versions[version] = counts = new Counts();
            }

            var device = Text("device");
            switch (Text("event"))
            {
                case OfferedEvent:
                    counts.Offered.Add(device);
                    break;
                case InstallReports.InstalledEvent:
                    counts.Installed.Add(device);
                    break;
                case InstallReports.RefusedEvent:
                    var reason = Text("reason");
                    // One device refusing twice for the same reason adds 2 here, unlike the device
                    // sets.
                    counts.Refused[reason] = counts.Refused.GetValueOrDefault(reason) + 1;
                    break;
                case InstallReports.RolledBackEvent:
                    counts.RolledBack++;
                    break;
                case InstallReports.StartedEvent:
                    counts.Started.Add(device);
                    break;
                default:
                    Unreadable++;
                    return;
            }

            Reports++;
        }
        catch (JsonException)
        {
            // A malformed line, such as one cut short, is counted and reading goes on with the
            // next.
            Unreadable++;
        }
    }

    private sealed class Counts
    {
        public HashSet<string> Offered { get; } = new(StringComparer.Ordinal);

        public HashSet<string> Installed { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, int> Refused { get; } = new(StringComparer.Ordinal);

        public int RolledBack { get; set; }

        public HashSet<string> Started { get; } = new(StringComparer.Ordinal);
    }
}
