using System.Text;
using Microsoft.AspNetCore.Http.Features;

using Orvenkit.DevServer.Http;

namespace Orvenkit.DevServer;

/// <summary>
/// Routes the scripts' HTTP client is tested against: text, bytes as an attachment, any status,
/// redirects with an absolute, a relative and a rooted Location, a slow answer, a body broken
/// after its headers, and an echo that reports exactly what arrived.
/// </summary>
public static class HttpClientRoutes
{
    public const string Text = "hello wörld";
    public static readonly byte[] Bytes = { 0, 1, 2, 0xFE, 0xFF, (byte)'o', (byte)'k' };

    public static RouteGroupBuilder MapHttpClientRoutes(this RouteGroupBuilder group)
    {
        group.MapGet("/text", () => Results.Text(Text, "text/plain; charset=utf-8"));
        group.MapMethods("/bytes", new[] { "GET", "POST" }, (HttpContext context) =>
        {
            context.Response.Headers.ContentDisposition = "attachment; filename=\"data.bin\"";
            return Results.Bytes(Bytes, "application/octet-stream");
        });
        // The request line as it arrived, before any decoding.
        group.MapGet("/target", (HttpContext context) =>
            Results.Text(context.Features.Get<IHttpRequestFeature>()!.RawTarget, "text/plain; charset=utf-8"));
        group.MapMethods("/status/{code:int}", new[] { "GET", "POST", "HEAD" }, (int code) =>
            code switch
            {
                204 or 304 => Results.StatusCode(code),
                >= 200 and <= 599 => Results.Text("status " + code, "text/plain", Encoding.UTF8, code),
                _ => Results.BadRequest(),
            });
        group.MapMethods("/redirect/absolute", new[] { "GET", "HEAD" }, (HttpContext context) =>
        {
            var request = context.Request;
            context.Response.StatusCode = StatusCodes.Status302Found;
            context.Response.Headers.Location = request.Scheme + "://" + request.Host + GroupPath(request) + "/text";
        });
        group.MapMethods("/redirect/relative", new[] { "GET", "HEAD" }, (HttpContext context) =>
        {
            context.Response.StatusCode = StatusCodes.Status302Found;
            context.Response.Headers.Location = "../text";
        });
        group.MapMethods("/redirect/rooted", new[] { "GET", "HEAD" }, (HttpContext context) =>
        {
            context.Response.StatusCode = StatusCodes.Status302Found;
            context.Response.Headers.Location = GroupPath(context.Request) + "/text";
        });
        group.MapMethods("/slow", new[] { "GET", "POST", "HEAD" }, async (int? ms, CancellationToken aborted) =>
        {
            await Task.Delay(Math.Clamp(ms ?? 5000, 0, 60_000), aborted);
            return Results.Text("slow", "text/plain");
        });
        group.MapMethods("/broken", new[] { "GET", "POST" }, async (HttpContext context) =>
        {
            context.Response.ContentLength = 1000;
            await context.Response.Body.WriteAsync("only a part"u8.ToArray());
            await context.Response.Body.FlushAsync();
            // Time for the client to read the status and headers; an abort at once could reset them away.
            await Task.Delay(200);
            context.Abort();
        });
        group.MapPost("/echo", EchoRoute.Handle);
        return group;
    }

    // The path of the route group a redirect route sits in, wherever the group is mounted.
    private static string GroupPath(HttpRequest request)
    {
        string path = request.Path.Value!;
        return path[..path.LastIndexOf("/redirect/", StringComparison.Ordinal)];
    }
}
