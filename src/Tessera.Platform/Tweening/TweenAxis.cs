using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Platform.Tweening;

/// <summary>Which local axis a move tween drives.</summary>
public enum TweenAxis
{
    X,
    Y,
    Z,
}
