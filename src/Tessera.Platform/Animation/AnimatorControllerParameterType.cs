/*
 * Decides which of an Animator's value dictionaries holds a declared parameter; Bool and Trigger
 * share one.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Platform.Animation;

public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}
