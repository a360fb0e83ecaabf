namespace Tessera.Platform.Content;

/// <summary>
/// The bundle manifest: every bundle's name, direct dependencies and hash. Dependency questions are answered
/// with complete lists (direct and indirect), computed once when the manifest is made.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    /// <summary>The entry name under which the manifest is stored in its bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private const ushort Version = 1;
    private readonly string[] _names;
    private readonly Dictionary<string, int> _index;
    private readonly int[][] _direct;
    private readonly Hash128[] _hashes;
    private readonly string[][] _all;

    private AssetBundleManifest(string[] names, int[][] direct, Hash128[] hashes)
    {
        Name = AssetName;
        _names = names;
        _direct = direct;
        _hashes = hashes;
        _index = new Dictionary<string, int>(names.Length, StringComparer.Ordinal);
        for (var i = 0; i < names.Length; i++)
        {
            _index[names[i]] = i;
        }

        _all = new string[names.Length][];
        for (var i = 0; i < names.Length; i++)
        {
            _all[i] = Closure(i);
        }
    }

    /// <summary>One bundle as the content build describes it.</summary>
    public readonly record struct BundleInfo(string Name, IReadOnlyList<string> Dependencies, Hash128 Hash);

    /// <summary>Makes a manifest; every dependency must name a listed bundle.</summary>
    public static AssetBundleManifest Create(IEnumerable<BundleInfo> bundles)
    {
        var list = bundles.ToList();
        var names = list.Select(b => b.Name).ToArray();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < names.Length; i++)
        {
            if (string.IsNullOrEmpty(names[i]) || !index.TryAdd(names[i], i))
            {
                throw new ArgumentException("Bundle names must be non-empty and unique; '" + names[i] + "' is not.");
            }
        }

        var direct = list.Select(b => b.Dependencies.Select(d => index.TryGetValue(d, out var j)
            ? j
            : throw new ArgumentException("The bundle '" + b.Name + "' depends on '" + d + "', which is not listed.")).Distinct().ToArray()).ToArray();
        return new AssetBundleManifest(names, direct, [.. list.Select(b => b.Hash)]);
    }

    /// <summary>All bundle names, in the order of the manifest.</summary>
    public string[] GetAllAssetBundles() => [.. _names];

    /// <summary>The bundles <paramref name="bundleName"/> names itself; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        _index.TryGetValue(bundleName, out var i) ? [.. _direct[i].Select(j => _names[j])] : [];

    /// <summary>
    /// Every bundle <paramref name="bundleName"/> needs, directly or through others: depth first, each
    /// dependency after the ones it needs, without repeats and without the bundle itself. Empty for an unknown bundle.
    /// </summary>
    public string[] GetAllDependencies(string bundleName) =>
        _index.TryGetValue(bundleName, out var i) ? [.. _all[i]] : [];

    /// <summary>The bundle's hash; the zero hash for an unknown bundle.</summary>
    public Hash128 GetAssetBundleHash(string bundleName) =>
        _index.TryGetValue(bundleName, out var i) ? _hashes[i] : default;

    internal byte[] Encode()
    {
        var b = new ContentBuffer(64 + (_names.Length * 48));
        b.U16(Version);
        b.VarU((ulong)_names.Length);
        for (var i = 0; i < _names.Length; i++)
        {
            b.Str(_names[i]);
            b.U64(_hashes[i].High);
            b.U64(_hashes[i].Low);
            b.VarU((ulong)_direct[i].Length);
            foreach (var d in _direct[i])
            {
                b.VarU((ulong)d);
            }
        }

        return b.ToArray();
    }

    internal static AssetBundleManifest Decode(ReadOnlySpan<byte> payload, string what)
    {
        var r = new ContentReader(payload, what);
        var version = r.U16();
        if (version != Version)
        {
            throw r.Fail("manifest format version " + version + " is not supported (this build reads " + Version + ")");
        }

        var count = r.Count(18);
        var names = new string[count];
        var hashes = new Hash128[count];
        var direct = new int[count][];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            names[i] = r.Str();
            if (!seen.Add(names[i]))
            {
                throw r.Fail("the bundle '" + names[i] + "' is listed twice");
            }

            hashes[i] = new Hash128(r.U64(), r.U64());
            var deps = new int[r.Count()];
            for (var d = 0; d < deps.Length; d++)
            {
                var j = r.VarU();
                deps[d] = j < (ulong)count ? (int)j : throw r.Fail("a dependency index is out of range");
            }

            direct[i] = deps;
        }

        return new AssetBundleManifest(names, direct, hashes);
    }

    private string[] Closure(int start)
    {
        // Iterative post-order walk: a cycle in the data can neither recurse without end nor repeat names.
        var result = new List<string>();
        var state = new byte[_names.Length]; // 0 new, 1 on the path, 2 done
        var stack = new Stack<(int Node, int Next)>();
        state[start] = 1;
        stack.Push((start, 0));
        while (stack.Count > 0)
        {
            var (node, next) = stack.Pop();
            if (next < _direct[node].Length)
            {
                stack.Push((node, next + 1));
                var dep = _direct[node][next];
                if (state[dep] == 0)
                {
                    state[dep] = 1;
                    stack.Push((dep, 0));
                }

                continue;
            }

            state[node] = 2;
            if (node != start)
            {
                result.Add(_names[node]);
            }
        }

        return [.. result];
    }
}
