/*
 * Selects which mouse button IInputDevice.IsButtonDown reports on.
 */
using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Platform.Backends;

/// <summary>Mouse buttons.</summary>
public enum PointerButton
{
    /// <summary>
    /// Value zero, so a default PointerButton reads as Left.
    /// </summary>
    Left,
    Right,
    Middle,
}
