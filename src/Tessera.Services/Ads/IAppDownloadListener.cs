/*
 * Defines the download callbacks that ExpressAd and BannerView raise from the state's event queue,
 * once the call or click that caused them has returned.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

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
