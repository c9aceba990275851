using System.Text.Json;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The host module that keeps, per event id, the Lua listener ids registered for it and hands
/// each native event to them, in registration order, through <see cref="CallBackNotify"/>.
/// A delivery started by a listener (a nested one) leaves every registration change until the
/// outermost delivery has ended.
/// </summary>
public sealed class NativeModule : ToolBaseModule<string>
{
    public const string ModuleName = "NativeModule";

    /// <summary>The Lua module's native-event handler; set while the Lua module runs.</summary>
    public static LumtableDelegates.MultiArgsDelegate? CallBackNotify;

    public override string Name => ModuleName;

    /// <summary>True once the registry released this module; a kept reference must then be looked up again.</summary>
    public bool IsReleased { get; private set; }

    public override void OnRelease() => IsReleased = true;

    /// <summary>The registered module, kept in <paramref name="kept"/> and looked up again once the registry released it.</summary>
    public static NativeModule? Lookup(ref NativeModule? kept)
    {
        if (kept is null || kept.IsReleased) kept = RuvadIrozar.Instance?.FindModule<NativeModule>(ModuleName);
        return kept;
    }

    /// <summary>A native event message: delivered under its "Method", with the unchanged text as the one argument.</summary>
    public void NotifyHandle(string jsonData)
    {
        string? method = ReadMethod(jsonData);
        if (method is null) return;
        Execute(CallBackNotify!, method, new object[] { jsonData });
    }

    /// <summary>A texture event; a missing texture is no event.</summary>
    public void NotifyHandle(string csID, Texture2D? tex)
    {
        if (tex is null || string.IsNullOrEmpty(csID)) return;
        Execute(CallBackNotify!, csID, new object[] { tex });
    }

    /// <summary>An event carrying one host object (the voice recorder's result); an empty id is no event.</summary>
    public void NotifyHandle(string csID, object data)
    {
        if (string.IsNullOrEmpty(csID) || data is null) return;
        Execute(CallBackNotify!, csID, new[] { data });
    }

    /// <summary>
    /// The message's "Method" as text, or null when it has none. A text that is not a JSON object
    /// is logged (without its content, which may hold tokens) and gives null.
    /// </summary>
    public static string? ReadMethod(string? jsonData)
    {
        if (string.IsNullOrEmpty(jsonData)) return null;
        try
        {
            using var doc = JsonDocument.Parse(jsonData);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Logger.Warning("NativeModule.NotifyHandle: the message is not a JSON object; dropped");
                return null;
            }
            if (!doc.RootElement.TryGetProperty(NativeEventConst.EVENT_ID_KEY, out var method)) return null;
            return method.ValueKind == JsonValueKind.String ? method.GetString() : method.GetRawText();
        }
        catch (JsonException)
        {
            // The parser's message quotes the text: it stays out of the log.
            Logger.Warning("NativeModule.NotifyHandle: the message is not JSON; dropped");
            return null;
        }
    }
}
