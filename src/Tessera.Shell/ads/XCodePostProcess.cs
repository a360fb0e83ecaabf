using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera;

/// <summary>What remains in the application of the build step that prepares the iOS project.</summary>
public static class XCodePostProcess
{
    public static void Log(string message) => Platform.Diagnostics.Log.Info("PostProcess: " + message);
}
