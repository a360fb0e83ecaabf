namespace Tessera.Platform.Animation;

/// <summary>A parameter an animator controller declares, with its default.</summary>
public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float DefaultFloat = 0, int DefaultInt = 0, bool DefaultBool = false);
