/*
 * Answers a request with a JSON description of it, assembled in memory and sent only once
 * complete. Handle writes the outer object and picks the body's form; WriteSections adds its array
 * to the same open writer, so it has to run before that object is closed.
 */
using System.Text.Json;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Orvenkit.DevServer.Http;

/// <summary>
/// Reports a request as JSON: method, content type, raw target and either the body or, for a
/// multipart body, each section's headers and bytes as they arrived. Form binding would drop an
/// unnamed section, so the body is read with a multipart reader.
/// </summary>
internal static class EchoRoute
{
    public static async Task Handle(HttpContext context)
    {
        var request = context.Request;
        using var json = new MemoryStream();
        // The inner scope disposes the writer, which flushes its buffered output into the stream;
        // calling ToArray before that could miss the end of the JSON.
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteString("method", request.Method);
            w.WriteString("contentType", request.ContentType ?? "");
            w.WriteString("target", request.Path + request.QueryString);
            // A multipart type with a missing or empty boundary fails the last test and is
            // reported as a plain body. Quotes are stripped first, so boundary="abc" is read as
            // abc.
            if (MediaTypeHeaderValue.TryParse(request.ContentType, out var type) &&
                type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase) &&
                HeaderUtilities.RemoveQuotes(type.Boundary).Value is { Length: > 0 } boundary)
            {
                await WriteSections(w, new MultipartReader(boundary, request.Body), context.RequestAborted);
            }
            else
            {
                using var body = new MemoryStream();
                await request.Body.CopyToAsync(body, context.RequestAborted);
                w.WriteBase64String("body", body.ToArray());
            }
            w.WriteEndObject();
        }
        context.Response.ContentType = "application/json";
        await context.Response.Body.WriteAsync(json.ToArray(), context.RequestAborted);
    }

    private static async Task WriteSections(Utf8JsonWriter w, MultipartReader reader, CancellationToken aborted)
    {
        w.WriteStartArray("sections");
        while (await reader.ReadNextSectionAsync(aborted) is { } section)
        {
            w.WriteStartObject();
            w.WriteStartArray("headers");
            // A header with two values gives two "name: value" strings, and a section without
            // headers gives an empty array.
            foreach (var (name, values) in section.Headers ?? new())
                foreach (var value in values)
                    w.WriteStringValue(name + ": " + value);
            w.WriteEndArray();
            using var body = new MemoryStream();
            await section.Body.CopyToAsync(body, aborted);
            w.WriteBase64String("body", body.ToArray());
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
