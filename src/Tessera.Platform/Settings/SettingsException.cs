using System.Globalization;
using System.Text.Json;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Platform.Settings;

/// <summary>Raised for a missing settings file, a malformed one, or a value of the wrong form.</summary>
public sealed class SettingsException(string message) : Exception(message);
