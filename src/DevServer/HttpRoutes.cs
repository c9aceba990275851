namespace Orvenkit.DevServer;

/// <summary>The HTTP side of the dev server. Each area adds its route group here.</summary>
public static class HttpRoutes
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/health", () => Results.Text("ok"));
        routes.MapGroup("/http").MapHttpClientRoutes();
        // Route groups for the HTTP client's tests and the content server join here:
        // routes.MapGroup("/http").MapHttpClientRoutes(); routes.MapGroup("/content")...
    }
}
