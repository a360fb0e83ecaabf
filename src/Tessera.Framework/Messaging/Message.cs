
namespace Tessera.Framework.Messaging;

/// <summary>A message sent through the facade: a name and an optional body.</summary>
public interface IMessage
{
    string Name { get; }

    object? Body { get; }
}

/// <summary>The message the facade builds for each send.</summary>
public sealed record Message(string Name, object? Body) : IMessage;

/// <summary>Handles one message; the facade makes a new instance for every message it is registered for.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}

/// <summary>Receives the messages it registered for, in registration order, when no command claims the name.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
