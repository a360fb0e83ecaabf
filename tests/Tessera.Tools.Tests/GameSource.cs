using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.Scenes;
using Tessera.Testing.Shell;

namespace Tessera.Tools.Tests;

/// <summary>A small content source folder: settings, version and configuration, scripts and assets.</summary>
public static class GameSource
{
    public static readonly string Settings = TestSettings.SourceJson();

    /// <summary>Writes the source below <paramref name="root"/> and returns its path.</summary>
    public static string Create(Scratch scratch, string root = "src", string version = "1.0.0")
    {
        scratch.Write(root + "/tessera.settings.json", Settings);
        scratch.Write(root + "/Data/version", "BaseVersion: 1.0.0\nVersion: " + version + "\n");
        scratch.Write(root + "/Data/app_config", "Pid: 7\nVersionUrl: http://127.0.0.1:1/version\nHostType: test\n");
        // main.lua sits in a start bundle; game/rules.lua is in a bundle opened only through the index.
        scratch.Write(root + "/lua/main.lua", """
            local rules = require("game.rules")
            LuaEntry = {}
            function LuaEntry.OnLuaGlobalCall(code)
              if code == 4 then print("quit with " .. rules.name) end
            end
            print("main ran, rules say " .. rules.greet())
            """);
        scratch.Write(root + "/lua/game/rules.lua", """
            local M = { name = "rules" }
            function M.greet() return "hello from a lazily opened bundle" end
            return M
            """);
        scratch.Write(root + "/ResAB/ui/readme.txt", "a text asset");
        var png = ImageDecoder.EncodePng(2, 2, new byte[16]);
        Directory.CreateDirectory(scratch[root + "/ResAB/ui/icons"]);
        File.WriteAllBytes(scratch[root + "/ResAB/ui/icons/dot.png"], png);
        scratch.Write(root + "/ResAB/sounds/hello.txt", "another bundle");
        var login = SceneObject.CreateTemplate("Login");
        SceneObject.CreateTemplate("Ok").Transform.SetParent(login.Transform, false);

        // A shell component, which content knows only once the shell's types are registered.
        Tessera.ShellContent.Register();
        login.AddComponent<Lumo.DUIRayIgnore>();
        File.WriteAllBytes(scratch[root + "/ResAB/ui/login.prefab"], ContentFiles.WriteTemplate(login));
        // A scene of two roots, one with a child, in a folder of its own.
        var level = SceneObject.CreateTemplate("LevelRoot");
        SceneObject.CreateTemplate("Spawn").Transform.SetParent(level.Transform, false);
        Directory.CreateDirectory(scratch[root + "/ResAB/scenes"]);
        File.WriteAllBytes(scratch[root + "/ResAB/scenes/Level.scene"], SceneFiles.WriteScene([level, SceneObject.CreateTemplate("Lights")]));
        scratch.Write(root + "/bundles.json", """
            { "bundles": { "ui.korva3d": { "folders": ["ui"], "dependencies": ["sounds.korva3d"] } } }
            """);
        return scratch[root];
    }
}
