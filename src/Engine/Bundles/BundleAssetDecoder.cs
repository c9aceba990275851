/*
 * Turns the bytes of a bundle entry into an object chosen by the entry's kind, and lets a writer
 * test bytes beforehand. `AssetBundle.LoadAsset` calls `Decode` with the ranges it read and caches
 * a result that is not null. `Decode` logs format failures with the bundle and asset path, while
 * `Check` returns the reason as text and leaves reporting to its caller. Both share the same small
 * byte tests and hold no state.
 */
using System.Text;
using System.Text.Json;

namespace Orvenkit.Engine.Bundles;

/// <summary>Turns the bytes of a bundle entry into the asset its kind promises; logs and gives null when they are not.</summary>
public static class BundleAssetDecoder
{
    public static object? Decode(string bundleName, BundleEntry entry, byte[] data, byte[]? second)
    {
        string name = entry.Name;
        string where = $"bundle '{bundleName}': asset '{entry.Path}'";
        switch (entry.Kind)
        {
            case BundleAssetKind.Template:
                // Only the format exception becomes a logged null; other exceptions reach the
                // caller.
                try { return Template.Parse(Utf8(data), name); }
                catch (TemplateFormatException e) { EngineLog.Error($"{where}: {e.Message}"); return null; }
            case BundleAssetKind.Texture:
                return Texture2D.Decode(data, name) ?? Fail(where, "is not a PNG or JPEG image");
            case BundleAssetKind.Atlas:
            {
                string json = Utf8(data);
                // The description is only tested here; the atlas keeps it as text for its reader
                // to parse.
                if (!IsJsonObject(json)) return Fail(where, "atlas description is not a JSON object");
                var tex = Texture2D.Decode(second ?? Array.Empty<byte>(), name);
                return tex is null ? Fail(where, "atlas texture is not a PNG or JPEG image") : new AtlasAsset(name, json, tex);
            }
            case BundleAssetKind.Text:
                return new TextResource(name, data);
            case BundleAssetKind.Audio:
                // Tested first to give a precise message. `WavFile.Decode` logs its own reason, so
                // a failure there leaves two log entries.
                if (!IsWave(data)) return Fail(where, "is not RIFF WAVE audio");
                return WavFile.Decode(data, name) ?? Fail(where, "could not be decoded as audio");
            case BundleAssetKind.Manifest:
                try { return BundleManifest.Parse(Utf8(data)); }
                catch (BundleFormatException e) { return Fail(where, e.Message); }
            default:
                return Fail(where, $"has unknown kind {entry.Kind}");
        }
    }

    /// <summary>The cheap checks the writer makes so that a bundle never carries bytes its reader refuses.</summary>
    internal static string? Check(BundleAssetKind kind, byte[] data, byte[]? second)
    {
        // Null means accepted. Images and audio are judged by their leading bytes, templates and
        // manifests by a full parse, and text passes unchecked.
        return kind switch
        {
            BundleAssetKind.Template => CheckTemplate(data),
            BundleAssetKind.Texture => IsImage(data) ? null : "is not a PNG or JPEG image",
            BundleAssetKind.Atlas => !IsJsonObject(Utf8(data)) ? "atlas description is not a JSON object"
                : second is null || !IsImage(second) ? "atlas texture is not a PNG or JPEG image" : null,
            BundleAssetKind.Audio => IsWave(data) ? null : "is not RIFF WAVE audio",
            BundleAssetKind.Manifest => CheckManifest(data),
            _ => null,
        };
    }

    private static string? CheckTemplate(byte[] data)
    {
        // The parsed template is discarded; what counts is whether parsing throws.
        try { Template.Parse(Utf8(data)); return null; }
        catch (TemplateFormatException e) { return e.Message; }
    }

    private static string? CheckManifest(byte[] data)
    {
        try { BundleManifest.Parse(Utf8(data)); return null; }
        catch (BundleFormatException e) { return e.Message; }
    }

    private static bool IsImage(byte[] b) =>
        (b.Length > 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
        || (b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF);

    /// <summary>
    /// The length test must stay first, since slicing a shorter array throws.
    /// </summary>
    private static bool IsWave(byte[] b) =>
        b.Length >= 12 && b.AsSpan(0, 4).SequenceEqual("RIFF"u8) && b.AsSpan(8, 4).SequenceEqual("WAVE"u8);

    private static bool IsJsonObject(string json)
    {
        // The whole text must parse, and the root must be an object: `[]` is valid JSON but gives
        // false.
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }

    private static string Utf8(byte[] b)
    {
        // Skips a UTF-8 byte order mark, which `GetString` would keep as a first character that
        // the JSON parser rejects.
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }

    /// <summary>
    /// Typed as object so that callers can log and return null in one expression.
    /// </summary>
    private static object? Fail(string where, string why)
    {
        EngineLog.Error($"{where} {why}");
        return null;
    }
}
