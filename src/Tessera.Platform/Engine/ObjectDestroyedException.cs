/*
 * Reports use of a destroyed engine object, naming its runtime type and keeping a reference to it
 * for handlers.
 */
namespace Tessera.Platform.Engine;

/// <summary>Raised when a destroyed engine object is used.</summary>
public sealed class ObjectDestroyedException(EngineObject obj)
    : InvalidOperationException("The " + obj.GetType().Name + " '" + SafeName(obj) + "' has been destroyed but is still being accessed.")
{
    public EngineObject Object { get; } = obj;

    /// <summary>
    /// Name is abstract, so an override may throw; returning "?" keeps that failure from replacing
    /// this exception.
    /// </summary>
    private static string SafeName(EngineObject obj)
    {
        try
        {
            return obj.Name;
        }
        catch (Exception)
        {
            return "?";
        }
    }
}
