using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Framework.Pooling;

/// <summary>
/// The object pool component: named pools of inactive copies of a template, kept under the pool manager's
/// object. Getting an object activates a copy; releasing one deactivates it and puts it back.
/// </summary>
[StoredName("Tessera.Framework.ObjectPoolManager")]
public class ObjectPoolManager : Component
{
    private readonly Dictionary<string, Pool> _pools = new(StringComparer.Ordinal);

    public List<PoolInfo> poolInfo = [];

    /// <summary>Creates a pool with <paramref name="size"/> copies made now. A fixed-size pool never grows.</summary>
    public void CreatePool(string poolName, int size, bool fixedSize, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_pools.ContainsKey(poolName))
        {
            Log.Warning("Object pool '" + poolName + "' exists already.");
            return;
        }

        var root = new SceneObject("ObjectPool-" + poolName);
        root.Transform.SetParent(Transform, false);
        var pool = new Pool(poolName, template, root, fixedSize);
        for (var i = 0; i < size; i++)
        {
            pool.Free.Push(pool.Make());
        }

        pool.Total = size;
        _pools[poolName] = pool;
    }

    public void CreatePool(PoolInfo info) =>
        CreatePool(info.poolName, info.poolSize, info.fixedSize, info.templateObject ?? throw new ArgumentException("Pool '" + info.poolName + "' has no template."));

    public bool HasPool(string poolName) => _pools.ContainsKey(poolName);

    /// <summary>Forgets every pool and destroys the objects they hold.</summary>
    public void DestroyAllPools()
    {
        foreach (var pool in _pools.Values)
        {
            Destroy(pool.Root);
        }

        _pools.Clear();
        poolInfo.Clear();
    }

    /// <summary>An active object from the pool; null (with a warning) when a fixed pool is empty or the pool is unknown.</summary>
    public SceneObject? Get(string poolName)
    {
        if (!_pools.TryGetValue(poolName, out var pool))
        {
            Log.Warning("Object pool '" + poolName + "' does not exist.");
            return null;
        }

        while (pool.Free.TryPop(out var obj))
        {
            if (!obj.IsDestroyed)
            {
                obj.SetActive(true);
                return obj;
            }

            pool.Total--;
        }

        if (pool.FixedSize)
        {
            Log.Warning("Object pool '" + poolName + "' is empty and may not grow.");
            return null;
        }

        var made = pool.Make();
        pool.Total++;
        made.SetActive(true);
        return made;
    }

    /// <summary>Deactivates the object and puts it back into its pool.</summary>
    public void Release(string poolName, SceneObject obj)
    {
        if (!_pools.TryGetValue(poolName, out var pool))
        {
            Log.Warning("Object pool '" + poolName + "' does not exist.");
            return;
        }

        if (obj.IsDestroyed || pool.Free.Contains(obj))
        {
            return;
        }

        obj.SetActive(false);
        obj.Transform.SetParent(pool.Root.Transform, false);
        pool.Free.Push(obj);
    }

    /// <summary>Objects waiting in the pool.</summary>
    public int FreeCount(string poolName) => _pools.TryGetValue(poolName, out var pool) ? pool.Free.Count : 0;

    protected override void OnCreate()
    {
        foreach (var info in poolInfo)
        {
            CreatePool(info);
        }
    }

    private sealed class Pool(string name, SceneObject template, SceneObject root, bool fixedSize)
    {
        public Stack<SceneObject> Free { get; } = new();

        public SceneObject Root { get; } = root;

        public bool FixedSize { get; } = fixedSize;

        public int Total { get; set; }

        public SceneObject Make()
        {
            var copy = EngineObject.Instantiate(template, Root.Transform);
            copy.Name = name;
            copy.SetActive(false);
            return copy;
        }
    }
}
