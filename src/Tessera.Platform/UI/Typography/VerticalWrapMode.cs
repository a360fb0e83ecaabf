using System.Globalization;
using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI.Typography;

/// <summary>What text does below the bottom of its rectangle.</summary>
public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}
