using System.Text;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Platform.Diagnostics;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
