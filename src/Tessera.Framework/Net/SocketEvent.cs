namespace Tessera.Framework.Net;

/// <summary>Something that happened on the connection: connected, failed, closed, or a message arrived.</summary>
public readonly record struct SocketEvent(int Code, byte[] Payload);
