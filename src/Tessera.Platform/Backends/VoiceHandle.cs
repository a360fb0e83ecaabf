using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Platform.Backends;

/// <summary>One playing instance of a sound.</summary>
public readonly record struct VoiceHandle(int Id);
