namespace Tessera;

/// <summary>The payload of the update-stage messages.</summary>
public sealed class AppViewMsgData
{
    public NotiConst.UPDATE_STATE state;
    public int fileIdx;
    public int filesCount;
    public ulong totalSize;
    public ulong downloadedSize;
    /// <summary>
    /// Bytes already on disk; below totalSize, OnUpdateResource announces a download instead of
    /// installing.
    /// </summary>
    public ulong coninueSize;
    public string? text;
}
