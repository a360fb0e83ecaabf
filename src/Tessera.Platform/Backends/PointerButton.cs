/*
 * Numbers the buttons by declaration order, so reordering changes values: Left 0, Right 1, Middle
 * 2.
 */
namespace Tessera.Platform.Backends;

/// <summary>Mouse buttons.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}
