using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessera.Framework.Net;

/// <summary>Something that happened on the connection: connected, failed, closed, or a message arrived.</summary>
public readonly record struct SocketEvent(int Code, byte[] Payload);
