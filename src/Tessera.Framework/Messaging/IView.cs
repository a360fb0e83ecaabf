namespace Tessera.Framework.Messaging;

/// <summary>Receives the messages it registered for, in registration order, when no command claims the name.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
