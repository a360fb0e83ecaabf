namespace Tessera.Platform.Settings;

/// <summary>Raised for a missing settings file, a malformed one, or a value of the wrong form.</summary>
public sealed class SettingsException(string message) : Exception(message);
