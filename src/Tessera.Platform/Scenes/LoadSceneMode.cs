namespace Tessera.Platform.Scenes;

/// <summary>How a scene load treats the scenes already open.</summary>
public enum LoadSceneMode
{
    /// <summary>Close every open scene (objects marked to survive scene changes stay), then open the new one as the active scene.</summary>
    Single,

    /// <summary>Open the new scene beside the others; the active scene stays.</summary>
    Additive,
}
