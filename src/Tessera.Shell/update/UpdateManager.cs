using System.Collections;
using Tessera.Engine;

namespace Tessera;

/// <summary>Starts a routine on the game manager's object and returns its handle.</summary>
public delegate Routine RoutineRunner(IEnumerator routine);

/// <summary>Invoked once the hot update has finished.</summary>
public delegate void OnUpdateFinished();

/// <summary>
/// Runs the hot update as a chain of routines on the game manager's object and announces its end through
/// <see cref="m_OnUpdateFinished"/>.
/// </summary>
public sealed class UpdateManager
{
    public RoutineRunner? runRoutine;

    public OnUpdateFinished? m_OnUpdateFinished;

    /// <summary>Starts the extraction check; the update chain runs from there.</summary>
    public void CheckExtractResource()
    {
        // The extraction and download stages are not part of this build yet: say so rather than pretend.
        Log.Error("UpdateManager: the hot update is not available in this build; run with AssetBundleMode=false.");
    }

    /// <summary>The download stage, started when the user confirms the download question.</summary>
    public IEnumerator OnDownloadStart()
    {
        Log.Error("UpdateManager: downloads are not available in this build.");
        yield break;
    }
}
