using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessarin;

public sealed partial class HostSettings
{
    private static string? s_overlayPath;

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// A JSON file laid over the settings file: its members replace the file's, and members that
    /// are objects in both are laid over member by member. Setting it drops the settings in use,
    /// so the next use reads both.
    /// </summary>
    public static string? OverlayPath
    {
        get => s_overlayPath;
        set
        {
            s_overlayPath = value;
            s_current = null;
        }
    }

    /// <summary>Why the file at <paramref name="path"/> cannot serve as an overlay; null when it can.</summary>
    public static string? CheckOverlay(string path)
    {
        try
        {
            ReadObject(File.ReadAllText(path));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return e is FileNotFoundException or DirectoryNotFoundException ? "does not exist" : "cannot be read: " + e.Message;
        }
    }

    // An overlay that cannot be read is left out, so it never costs the settings of the file itself.
    private static string WithOverlay(string baseText, string overlayPath)
    {
        JsonObject overlay;
        try
        {
            overlay = ReadObject(File.ReadAllText(overlayPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Logger.Error("Host settings overlay " + overlayPath + " could not be read and is not applied: " + e.Message);
            return baseText;
        }
        var merged = ReadObject(baseText);
        LayOver(merged, overlay);
        return merged.ToJsonString();
    }

    private static JsonObject ReadObject(string text) =>
        JsonNode.Parse(text, null, DocumentOptions) as JsonObject ?? throw new JsonException("the settings are not a JSON object");

    private static void LayOver(JsonObject into, JsonObject from)
    {
        foreach (var (name, value) in from)
        {
            if (value is JsonObject inner && into[name] is JsonObject existing) LayOver(existing, inner);
            else into[name] = value?.DeepClone();
        }
    }
}
