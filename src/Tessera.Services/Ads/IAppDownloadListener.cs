namespace Tessera.Services.Ads;

/// <summary>Receives the progress of an app download started from an ad.</summary>
public interface IAppDownloadListener
{
    void OnIdle();

    /// <summary>
    /// A banner click reports 0 of 1,000,000 bytes, then finishes at once.
    /// </summary>
    void OnDownloadActive(long totalBytes, long currentBytes, string fileName, string appName);

    void OnDownloadPaused(long totalBytes, long currentBytes, string fileName, string appName);

    void OnDownloadFailed(long totalBytes, long currentBytes, string fileName, string appName);

    void OnDownloadFinished(long totalBytes, string fileName, string appName);

    void OnInstalled(string fileName, string appName);
}
