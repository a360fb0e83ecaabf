using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tessera;

/// <summary>
/// Named timing samples for scripts: nested <see cref="BeginSample"/>/<see cref="EndSample"/> pairs, or
/// <see cref="Sample"/> around a function. Totals are kept per name until <see cref="Reset"/>.
/// </summary>
public static class LuaProfiler
{
    private static readonly Stack<(string Name, long Start)> s_open = new();
    private static readonly Dictionary<string, (int Calls, long Ticks)> s_totals = new(StringComparer.Ordinal);

    public static int OpenSamples => s_open.Count;

    public static void BeginSample(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        s_open.Push((name, Stopwatch.GetTimestamp()));
    }

    /// <summary>Closes the innermost open sample and returns its length in milliseconds.</summary>
    public static double EndSample()
    {
        if (!s_open.TryPop(out var open))
        {
            throw new InvalidOperationException("EndSample without an open sample");
        }

        return Record(open.Name, Stopwatch.GetTimestamp() - open.Start);
    }

    /// <summary>Runs <paramref name="body"/> as one sample and returns its first result; an error still records the time.</summary>
    public static object? Sample(string name, Func<object?> body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(body);
        var start = Stopwatch.GetTimestamp();
        try
        {
            return body();
        }
        finally
        {
            Record(name, Stopwatch.GetTimestamp() - start);
        }
    }

    public static int Count(string name) => s_totals.TryGetValue(name, out var t) ? t.Calls : 0;

    public static double TotalMilliseconds(string name) =>
        s_totals.TryGetValue(name, out var t) ? Stopwatch.GetElapsedTime(0, t.Ticks).TotalMilliseconds : 0;

    /// <summary>One line per name, longest total first: "name calls total_ms".</summary>
    public static string Report()
    {
        var sb = new StringBuilder();
        foreach (var (name, t) in s_totals.OrderByDescending(p => p.Value.Ticks).ThenBy(p => p.Key, StringComparer.Ordinal))
        {
            sb.Append(name).Append(' ').Append(t.Calls.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(Stopwatch.GetElapsedTime(0, t.Ticks).TotalMilliseconds.ToString("0.###", CultureInfo.InvariantCulture)).Append('\n');
        }

        return sb.ToString();
    }

    public static void Reset()
    {
        s_open.Clear();
        s_totals.Clear();
    }

    private static double Record(string name, long ticks)
    {
        s_totals.TryGetValue(name, out var t);
        s_totals[name] = (t.Calls + 1, t.Ticks + ticks);
        return Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds;
    }
}
