using System.Text;

namespace Orvenkit.Engine;

/// <summary>One part of a multipart/form-data body: a named field, an unnamed data part or a file.</summary>
public sealed class MultipartSection
{
    public MultipartSection(string? name, byte[] data, string? fileName = null, string? contentType = null)
    {
        Name = name;
        Data = data ?? throw new ArgumentNullException(nameof(data));
        FileName = fileName;
        ContentType = contentType;
    }

    /// <summary>The field name; null for an unnamed part.</summary>
    public string? Name { get; }
    public byte[] Data { get; }
    public string? FileName { get; }
    public string? ContentType { get; }

    public static MultipartSection Field(string? name, string value) => new(name, Encoding.UTF8.GetBytes(value ?? ""));

    public static MultipartSection File(string name, string fileName, byte[] data, string contentType = "application/octet-stream") =>
        new(name, data, fileName, contentType);

    /// <summary>The whole body for <paramref name="sections"/> between <paramref name="boundary"/> lines.</summary>
    internal static byte[] BuildBody(IEnumerable<MultipartSection> sections, string boundary)
    {
        using var ms = new MemoryStream();
        void Line(string s) { var b = Encoding.UTF8.GetBytes(s + "\r\n"); ms.Write(b); }
        foreach (var s in sections)
        {
            Line("--" + boundary);
            var disposition = new StringBuilder("Content-Disposition: form-data");
            if (s.Name is not null) disposition.Append("; name=\"").Append(Quote(s.Name)).Append('"');
            if (s.FileName is not null) disposition.Append("; filename=\"").Append(Quote(s.FileName)).Append('"');
            Line(disposition.ToString());
            if (!string.IsNullOrEmpty(s.ContentType)) Line("Content-Type: " + StripLineBreaks(s.ContentType));
            Line("");
            ms.Write(s.Data);
            Line("");
        }
        Line("--" + boundary + "--");
        return ms.ToArray();
    }

    // A quote or line break in a name would end the header or start a new one.
    private static string Quote(string s) => s.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");

    private static string StripLineBreaks(string s) => s.Replace("\r", "").Replace("\n", "");
}
