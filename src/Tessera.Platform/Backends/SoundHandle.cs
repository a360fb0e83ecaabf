using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Platform.Backends;

/// <summary>A decoded sound held by an audio device.</summary>
public readonly record struct SoundHandle(int Id);
