namespace Tessera;

/// <summary>The crash report of content that failed to start and was put back.</summary>
public sealed class UpdateRolledBackException(string message) : Exception(message);
