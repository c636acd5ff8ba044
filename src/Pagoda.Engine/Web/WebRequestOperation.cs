using Pagoda.Engine.Core;

namespace Pagoda.Engine.Web;

/// <summary>A web request in flight; done on the main thread once the request has its answer or its error.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    internal void Complete() => Finish();
}
