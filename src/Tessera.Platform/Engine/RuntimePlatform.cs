namespace Tessera.Platform.Engine;

/// <summary>The platform whose rules the application follows.</summary>
public enum RuntimePlatform
{
    /// <summary>A desktop player.</summary>
    Desktop,

    /// <summary>Running inside the content editor.</summary>
    Editor,

    Android,

    Ios,
}
