using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera;

/// <summary>The crash report of content that failed to start and was put back.</summary>
public sealed class UpdateRolledBackException(string message) : Exception(message);
