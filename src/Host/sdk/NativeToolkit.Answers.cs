/*
 * Turns the plugin's text answers into events for the scripts. Pictures are loaded from their path
 * and sent as textures through SDKMgr, while contact, dialog and rating answers become key-value
 * messages through NativeUtils.Send. Download progress goes to the OnDownload delegate instead.
 */
using System.Text.Json;

namespace Tessarin;

/// <summary>The plugin's answers, delivered to the object "NativeToolkit" by <see cref="PluginMessages"/>.</summary>
public sealed partial class NativeToolkit
{
    /// <summary>A picked picture's path, or "Cancelled" (which gives no event).</summary>
    public void OnPickImage(string path) => ImagePicked(path);

    /// <summary>
    /// Camera and gallery pictures share one event id, so a listener cannot tell them apart by it.
    /// </summary>
    public void OnCameraFinished(string path) => ImagePicked(path);

    public void OnPickContactFinished(string data)
    {
        string name = "", number = "", email = "";
        try
        {
            // An empty answer is read as "{}", giving an empty contact without the warning below.
            using var doc = JsonDocument.Parse(string.IsNullOrEmpty(data) ? "{}" : data);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                name = Text(doc.RootElement, "name");
                number = Text(doc.RootElement, "number");
                email = Text(doc.RootElement, "email");
            }
        }
        catch (JsonException)
        {
            // The contact stays out of the log.
            Logger.Warning("NativeToolkit.OnPickContactFinished: the answer is not JSON; an empty contact is reported");
        }
        // Stands after the try block so that the event is sent even when parsing failed.
        NativeUtils.Send(NativeEventConst.PICK_CONTACT, ("name", name), ("number", number), ("email", email));
    }

    /// <summary>Only exactly "Yes" is a yes.</summary>
    public void OnDialogPress(string result) => NativeUtils.Send(NativeEventConst.DIALOG_PRESS, ("res", result == "Yes"));

    public void OnRatePress(string result) => NativeUtils.Send(NativeEventConst.RATE_PRESS, ("res", result));

    public void OnDownloadChange(string progress) => OnDownload?.Invoke(progress);

    /// <summary>
    /// The contact JSON is nested as a string, so a listener has to parse twice: the message, then
    /// "josnData".
    /// </summary>
    public static void OnIOSContact(string JsonStr) =>
        SDKMgr.Instance.AndroidNotifyHandle(JsonSerializer.Serialize(new Dictionary<string, string?>
        {
            [NativeEventConst.EVENT_ID_KEY] = NativeEventConst.IOS_CONTACT,
            ["josnData"] = JsonStr,
        }));

    private static void ImagePicked(string path) =>
        SDKMgr.Instance.TextureNotifyHandle(NativeEventConst.IMAGE_PICKED, LoadImageFromFile(path));

    /// <summary>
    /// A missing key or JSON null gives "", and other non-string values keep their raw text:
    /// {"number": 123} yields "123".
    /// </summary>
    private static string Text(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) ? (v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.ValueKind == JsonValueKind.Null ? "" : v.GetRawText()) : "";
}
