namespace Tessera.Platform.Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    // Each root knows its slot, so removing one is a single store; the holes are closed when the list is next
    // read. Destroying many roots in one frame is linear this way, not quadratic.
    private readonly List<SceneObject?> _slots = [];
    private int _holes;

    internal Scene(string name, string path = "")
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>Where the scene came from (an asset name or a file); empty for scenes built in code.</summary>
    public string Path { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> Roots
    {
        get
        {
            Compact();
            return _slots!; // no holes after the compaction
        }
    }

    public int RootCount => _slots.Count - _holes;

    internal void AddRoot(SceneObject obj)
    {
        obj._rootSlot = _slots.Count;
        _slots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        var slot = obj._rootSlot;
        if (slot >= 0 && slot < _slots.Count && ReferenceEquals(_slots[slot], obj))
        {
            _slots[slot] = null;
            _holes++;
            obj._rootSlot = -1;
        }
    }

    internal int RootIndex(SceneObject obj)
    {
        Compact();
        var slot = obj._rootSlot;
        return slot >= 0 && slot < _slots.Count && ReferenceEquals(_slots[slot], obj) ? slot : -1;
    }

    internal void MoveRoot(SceneObject obj, int index)
    {
        var at = RootIndex(obj);
        if (at < 0)
        {
            return;
        }

        _slots.RemoveAt(at);
        _slots.Insert(Math.Clamp(index, 0, _slots.Count), obj);
        Renumber();
    }

    private void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        _slots.RemoveAll(static o => o is null);
        _holes = 0;
        Renumber();
    }

    private void Renumber()
    {
        for (var i = 0; i < _slots.Count; i++)
        {
            _slots[i]!._rootSlot = i;
        }
    }

    public override string ToString() => "Scene " + Name;
}
