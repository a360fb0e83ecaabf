using Tessera.Engine;

namespace Tessera.App;

/// <summary>The objects every start scene holds: the game manager's object, the UI camera and the system window slot.</summary>
public static class StartScene
{
    public const string GameManagerName = "GameManager";
    public const string GuiCameraTag = "GuiCamera";

    public static SceneObject Build()
    {
        var gameManager = new SceneObject(GameManagerName);
        var camera = new SceneObject("GuiCamera") { Tag = GuiCameraTag };
        var canvas = new SceneObject("MainCanvas");
        var systemWindow = new SceneObject("SystemWin");
        systemWindow.Transform.SetParent(canvas.Transform, false);
        _ = camera;
        return gameManager;
    }
}
