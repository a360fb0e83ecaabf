namespace Tessera.Framework.Messaging;

/// <summary>A message sent through the facade: a name and an optional body.</summary>
public interface IMessage
{
    string Name { get; }

    object? Body { get; }
}
