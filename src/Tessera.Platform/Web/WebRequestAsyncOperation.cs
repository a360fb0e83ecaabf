using Tessera.Platform.Engine;

namespace Tessera.Platform.Web;

/// <summary>The running request, as a routine yields it.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => WebRequest = request;

    public WebRequest WebRequest { get; }

    internal void Done() => Finish();
}
