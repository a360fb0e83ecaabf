namespace Tessera;

/// <summary>Base of the manager components.</summary>
public abstract class Manager : ManagedBehaviour
{
}
