/*
 * Defines the message names that senders and commands must share, and the numbers that travel as
 * the body of a LuaCall message. LuaCallCommand passes such a number on to the script function
 * LuaEntry.OnLuaGlobalCall, so changing one means changing the scripts too.
 */
namespace Tessera;

/// <summary>Message names sent through the facade, and the codes of "LuaCall".</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string LUA_CALL = "LuaCall";
    public const string DISPATCH_MESSAGE = "DispatchMessage";

    public const string UPDATE_START = "UpdateStart";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    /// <summary>
    /// GameManager sends this once the entry script has run and the per-frame flags are on.
    /// </summary>
    public const string UPDATE_END = "UpdateEnd";
    public const string UPDATE_DOWNLOAD_FILE = "UpdateDownloadFile";
    public const string UPDATE_BASE_VERSION = "UpdateBaseVersion";
    public const string REQUEST_VERSION = "RequestVersion";
    public const string REQUEST_VERSION_FAILED = "RequestVersionFailed";

    /// <summary>
    /// AppFacade sends 1, 3 and 5 while their flags are on, and 4 regardless.
    /// </summary>
    public const int LUA_CALL_UPDATE = 1;
    public const int LUA_CALL_WIN_SIZE_CHG = 2;
    public const int LUA_CALL_FIXEDUPDATE = 3;
    public const int LUA_CALL_ONAPPQUIT = 4;
    public const int LUA_CALL_LATEUPDATE = 5;

    /// <summary>Stage of the update, carried as the state of the update view's message record.</summary>
    public enum UPDATE_STATE
    {
        EXTRACT_START = 0,
        EXTRACTING = 1,
        EXTRACT_FAILED = 2,
        EXTRACT_END = 3,
        DOWNLOAD_START = 4,
        DOWNLOADING = 5,
        DOWNLOAD_END = 6,
        DOWNLOAD_FAILED = 7,
    }
}
