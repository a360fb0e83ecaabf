namespace Tessera;

/// <summary>What remains in the application of the build step that prepares the iOS project.</summary>
public static class XCodePostProcess
{
    public static void Log(string message) => Platform.Diagnostics.Log.Info("PostProcess: " + message);
}
