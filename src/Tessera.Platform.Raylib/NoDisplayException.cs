using System.Diagnostics;
using Raylib_cs;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Platform.Raylib;

/// <summary>Raised when no window can be opened (no display to open it on).</summary>
public sealed class NoDisplayException(string message) : Exception(message);
