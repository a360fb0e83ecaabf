using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Platform.Backends;

/// <summary>One touch on a touch screen.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);
