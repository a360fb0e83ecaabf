using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera;

/// <summary>
/// Reports the screen resolution when it starts, and tells Lua of a window-size change.
/// </summary>
/// <remarks>
/// The size check runs once per frame: a size that differs from the one last seen is stored and sent as
/// "LuaCall" with the window-size-changed code. The size at start counts as seen, so an unchanged window
/// sends nothing.
/// </remarks>
[StoredName("Tessera.MyResolution")]
public class MyResolution : ManagedBehaviour
{
    private int _width;
    private int _height;

    protected override void Start()
    {
        var resolution = Screen.CurrentResolution;
        Log.Info("Screen.width:" + resolution.Width);
        Log.Info("Screen.height:" + resolution.Height);
        _width = Screen.Width;
        _height = Screen.Height;
    }

    protected override void Update()
    {
        if (_width != Screen.Width || _height != Screen.Height)
        {
            _width = Screen.Width;
            _height = Screen.Height;
            facade.SendMessage(NotiConst.LUA_CALL, NotiConst.LUA_CALL_WIN_SIZE_CHG);
        }
    }
}
