using Tessera.Framework.Messaging;

namespace Tessera;

/// <summary>Base of the view components; its message handler does nothing.</summary>
public abstract class View : ManagedBehaviour, IView
{
    public virtual void OnMessage(IMessage message)
    {
    }
}
