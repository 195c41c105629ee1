using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Contrail.Backend;

/// <summary>
/// What the framework lets through and this server does not: a method in any case but its own
/// (methods are case-sensitive, so "get" is not GET) and control characters in the raw request
/// target, which would otherwise reach the store and the log as they came.
/// </summary>
internal static class RequestHygiene
{
    public static async Task Check(HttpContext context, RequestDelegate next)
    {
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        foreach (var c in target)
        {
            if (c < 0x20 || c == 0x7F)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync("the request target holds a control character");
                return;
            }
        }

        var method = context.Request.Method;
        if (!HttpMethods.IsGet(method) || string.Equals(method, HttpMethods.Get, StringComparison.Ordinal))
        {
            await next(context);
            return;
        }

        // A known method name in another case: refused as the method it is.
        context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
        context.Response.Headers.Allow = HttpMethods.Get;
    }
}
