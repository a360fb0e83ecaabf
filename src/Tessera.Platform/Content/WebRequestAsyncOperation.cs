using Tessera.Platform.Engine;

namespace Tessera.Platform.Content;

/// <summary>The running request, as a routine yields it.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => WebRequest = request;

    public WebRequest WebRequest { get; }

    internal void Done() => Finish();
}
