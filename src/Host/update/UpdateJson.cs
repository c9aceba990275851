using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tessarin;

/// <summary>The JSON settings of the update records: public fields, exact member names, no escaping of non-ASCII text.</summary>
internal static class UpdateJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>UTF-8 without a byte-order mark.</summary>
    public static readonly System.Text.UTF8Encoding Utf8 = new(false);
}
