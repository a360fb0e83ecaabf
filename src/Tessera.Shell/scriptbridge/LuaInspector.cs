using System.Globalization;
using System.Text;
using Tessera.Lua;
using Tessera.Lua.Native;

namespace Tessera;

/// <summary>
/// Readable text of script values for logs and the debug console: tables nested to a depth, keys in a stable
/// order (the sequence part first, then numbers, then strings), a table met again on its own path shown as
/// "&lt;cycle&gt;" rather than followed, and engine objects by type and name.
/// </summary>
public static class LuaInspector
{
    /// <summary>
    /// Three levels of tables are written out; a non-empty table on the fourth shows as "{…}".
    /// </summary>
    public const int DefaultDepth = 3;

    /// <summary>Keeps one dump of a huge table readable; the rest is counted, not shown.</summary>
    public const int MaxEntries = 200;

    /// <summary>The deepest dump asked for; deeper would only exhaust the stack, not help a reader.</summary>
    public const int MaxDepth = 200;

    public static string Dump(object? value) => Dump(value, DefaultDepth);

    public static string Dump(object? value, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new ArgumentOutOfRangeException(nameof(depth), depth, "depth deeper than " + MaxDepth);
        }

        var sb = new StringBuilder();
        Write(sb, value, Math.Max(0, depth), []);
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, object? value, int depth, List<nint> path)
    {
        switch (value)
        {
            case null:
                sb.Append("nil");
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            case string s:
                Quote(sb, s);
                break;
            case long or int or short or byte or sbyte or ushort or uint or ulong:
                sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
            case double d:
                sb.Append(Number(d));
                break;
            case float f:
                // The float widens to double first, so 0.1f prints as 0.10000000149011612.
                sb.Append(Number(f));
                break;
            case LuaTable table:
                WriteTable(sb, table, depth, path);
                break;
            case LuaFunction:
                sb.Append("<function>");
                break;
            case Platform.Engine.EngineObject o:
                sb.Append('<').Append(o.GetType().Name).Append(' ');
                // The name is read only while the object is alive.
                Quote(sb, o.IsDestroyed ? "destroyed" : o.Name);
                sb.Append('>');
                break;
            default:
                sb.Append('<').Append(value.GetType().Name).Append(' ').Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append('>');
                break;
        }
    }

    private static void WriteTable(StringBuilder sb, LuaTable table, int depth, List<nint> path)
    {
        var id = Identity(table);
        // Checked before the entries are fetched, so this return leaves no references to release.
        if (path.Contains(id))
        {
            sb.Append("<cycle>");
            return;
        }

        var entries = table.Pairs();
        try
        {
            // Tested before the depth, so an empty table reads "{}" even at the limit.
            if (entries.Count == 0)
            {
                sb.Append("{}");
                return;
            }

            if (depth == 0)
            {
                sb.Append("{…}");
                return;
            }

            path.Add(id);
            var length = table.Length;
            // String keys tie at 0 in the numeric step and are then sorted ordinally. With length
            // 2, the keys "b", 10, 2, "a", 2.5, 1 come out as 1, 2, 2.5, 10, "a", "b". Keys of
            // rank 3 tie throughout and keep the order of Pairs, as the sort is stable.
            var ordered = entries.OrderBy(e => Rank(e.Key, length)).ThenBy(e => e.Key is string ? 0 : ToDouble(e.Key)).ThenBy(e => e.Key as string, StringComparer.Ordinal).ToList();
            sb.Append("{ ");
            for (var i = 0; i < ordered.Count; i++)
            {
                // With 250 entries the first 200 are written, then ", … 50 more"; exactly 200 get
                // no such tail.
                if (i == MaxEntries)
                {
                    sb.Append(", … ").Append((ordered.Count - MaxEntries).ToString(CultureInfo.InvariantCulture)).Append(" more");
                    break;
                }

                if (i > 0)
                {
                    sb.Append(", ");
                }

                var (key, item) = (ordered[i].Key, ordered[i].Value);
                if (Rank(key, length) != 0)
                {
                    if (key is string name && IsIdentifier(name))
                    {
                        sb.Append(name);
                    }
                    else
                    {
                        sb.Append('[');
                        // Depth 0 keeps a table used as a key to "{…}" instead of expanding it
                        // inside the brackets.
                        Write(sb, key, 0, path);
                        sb.Append(']');
                    }

                    sb.Append(" = ");
                }

                Write(sb, item, depth - 1, path);
            }

            sb.Append(" }");
            // Taking the table off the path lets a sibling that refers to it again show it in
            // full; only a table inside itself is a cycle.
            path.RemoveAt(path.Count - 1);
        }
        finally
        {
            // Runs after the nested writes, which still need these references, and also on the
            // early returns and on errors.
            foreach (var (key, item) in entries)
            {
                (key as LuaReference)?.Dispose();
                (item as LuaReference)?.Dispose();
            }
        }
    }

    // 0: the sequence part 1..length, shown without keys; 1: other numbers; 2: strings; 3: anything else.
    private static int Rank(object key, int length) => key switch
    {
        long n when n >= 1 && n <= length => 0,
        long or double => 1,
        string => 2,
        _ => 3,
    };

    private static double ToDouble(object key) => key switch
    {
        long n => n,
        double d => d,
        _ => 0,
    };

    /// <summary>
    /// Compares tables by their address in Lua, so two LuaTable objects for one table match. The
    /// push is undone by settop with -2, which drops one slot and leaves the stack as it was.
    /// </summary>
    private static nint Identity(LuaTable table)
    {
        var L = table.Runtime.State;
        table.Push(L);
        var p = LuaNative.lua_topointer(L, -1);
        LuaNative.lua_settop(L, -2);
        return p;
    }

    /// <summary>
    /// Whole doubles keep a ".0", so 3.0 differs from the integer 3; from 1e15 up, and for
    /// fractions, the round-trip form is used.
    /// </summary>
    private static string Number(double d) =>
        double.IsInteger(d) && Math.Abs(d) < 1e15 ? d.ToString("0.0", CultureInfo.InvariantCulture) : d.ToString("R", CultureInfo.InvariantCulture);

    private static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static void Quote(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < ' ')
                    {
                        // Other control characters become a backslash and their decimal code, so
                        // character 1 gives \1.
                        sb.Append('\\').Append(((int)c).ToString(CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        sb.Append('"');
    }
}
