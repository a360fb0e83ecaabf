namespace Tessera.Framework.Jobs;

/// <summary>
/// Runs one job on a worker thread. <paramref name="notify"/> posts a progress notice; the returned notice, if
/// any, is the completion notice. Both reach the completion callback on the main thread.
/// </summary>
public delegate NotiData? JobHandler(ThreadEvent job, Action<NotiData> notify);
