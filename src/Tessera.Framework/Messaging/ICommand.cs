namespace Tessera.Framework.Messaging;

/// <summary>Handles one message; the facade makes a new instance for every message it is registered for.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
