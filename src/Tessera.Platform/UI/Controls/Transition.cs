using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI.Controls;

/// <summary>How a control shows its state.</summary>
public enum Transition
{
    None,
    ColorTint,
}
