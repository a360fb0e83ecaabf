namespace Tessera.Framework.Messaging;

/// <summary>The message the facade builds for each send.</summary>
public sealed record Message(string Name, object? Body) : IMessage;
