namespace Tessera.Tools;

/// <summary>A failure the user can act on; the command prints its message and exits non-zero.</summary>
public sealed class ToolException(string message) : Exception(message);
