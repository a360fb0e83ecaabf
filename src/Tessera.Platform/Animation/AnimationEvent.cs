namespace Tessera.Platform.Animation;

/// <summary>A call at a time of a clip: the method <see cref="FunctionName"/> of the animated object's components, with the string argument.</summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }

    public string FunctionName { get; set; } = "";

    public string StringParameter { get; set; } = "";

    public float FloatParameter { get; set; }

    public int IntParameter { get; set; }
}
