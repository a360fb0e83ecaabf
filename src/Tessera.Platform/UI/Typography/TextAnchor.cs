/*
 * Encodes row * 3 + column, which TextGenerator splits with / 3 and % 3, so member order matters:
 * MiddleRight is 5, row 1, column 2.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI.Typography;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
