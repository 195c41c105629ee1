using Contrail.Engine.Core;

namespace Contrail.Platform;

/// <summary>HTTP as the system's components reach it: the current world's <see cref="IHttpService"/>, or none.</summary>
public static class HttpRequests
{
    public static IHttpService? Current => CurrentServices.Find<IHttpService>();
}
