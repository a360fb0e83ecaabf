namespace Tessera.Platform.Backends;

/// <summary>What <see cref="IInputDevice.ReadKeys"/> does for a device that keeps its held keys in a set.</summary>
public static class HeldKeys
{
    public static void Mark(HashSet<Key> held, Span<bool> down)
    {
        ArgumentNullException.ThrowIfNull(held);
        down.Clear();
        foreach (var key in held)
        {
            down[(int)key] = true;
        }
    }
}
