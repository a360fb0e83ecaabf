namespace Tessera.App;

/// <summary>A bad flag, value, folder or settings file: one line for the user and an exit code.</summary>
public sealed class LaunchException(string message, int exitCode) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
