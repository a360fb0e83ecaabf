namespace Tessera.Services.Android;

/// <summary>A Java exception surfaced through the bridge.</summary>
public sealed class JavaException(string message) : Exception(message);
