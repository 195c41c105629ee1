using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Contrail.Backend;

/// <summary>
/// What Kestrel runs for each request: a plain <see cref="HttpContext"/> over the connection's
/// features, handed to the endpoints. No web host, dependency injection or middleware pipeline
/// stands between them; the server needs none of it, and each costs memory in the game's process.
/// </summary>
internal sealed class BackendApplication(RequestDelegate handler) : IHttpApplication<HttpContext>
{
    public HttpContext CreateContext(IFeatureCollection contextFeatures) => new DefaultHttpContext(contextFeatures);

    public Task ProcessRequestAsync(HttpContext context) => handler(context);

    public void DisposeContext(HttpContext context, Exception? exception)
    {
    }
}
