using System.Net;
using System.Text;

namespace Karst.StoreSdk.Tests;

/// <summary>Answers each request with the status and body that <paramref name="answer"/> picks, for replies no real store would send.</summary>
public sealed class StubHandler(Func<HttpRequestMessage, (HttpStatusCode Status, string Body)> answer) : HttpMessageHandler
{
    /// <summary>Answers every request alike.</summary>
    public StubHandler(HttpStatusCode status, string body)
        : this(_ => (status, body))
    {
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var (status, body) = answer(request);
        return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
    }
}
