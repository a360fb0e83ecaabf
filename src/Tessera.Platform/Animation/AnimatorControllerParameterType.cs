/*
 * Decides which of Animator's value tables holds a parameter; Trigger shares Bool's.
 */
namespace Tessera.Platform.Animation;

public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}
