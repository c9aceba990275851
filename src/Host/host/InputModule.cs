using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Polls the keys and axes the scripts registered, every frame, and tells each registered event
/// id through the native notification channel: a key once per release, an axis every frame it is
/// not at rest. Names are the engine's key names ("Escape", "Space", "A") and axis names
/// ("Horizontal", "Vertical", "Mouse ScrollWheel").
/// </summary>
public sealed class InputModule : ToolBaseModule<string>
{
    public const string ModuleName = "InputModule";

    private List<string>? keyListenerList;
    private List<string>? inputAxisKeyList;
    private readonly Dictionary<string, KeyCode> keyCodes = new(StringComparer.Ordinal);

    public override string Name => ModuleName;

    public override bool Initialize(IGameModuleManager owner)
    {
        keyListenerList = new List<string>();
        inputAxisKeyList = new List<string>();
        return true;
    }

    public override void OnRelease()
    {
        keyListenerList = null;
        inputAxisKeyList = null;
        keyCodes.Clear();
    }

    public void RegisterKey(string key, string id)
    {
        if (keyListenerList is null || string.IsNullOrEmpty(key) || id is null) return;
        if (!keyCodes.ContainsKey(key))
        {
            if (!Enum.TryParse<KeyCode>(key, ignoreCase: true, out var code) || int.TryParse(key, out _))
            {
                Logger.Warning("InputModule.RegisterKey: there is no key named \"" + key + "\"");
                return;
            }
            keyCodes[key] = code;
        }
        if (!keyListenerList.Contains(key)) keyListenerList.Add(key);
        RegisterOperationType(key, id);
    }

    /// <summary>Stops the polling of the key for every id registered on it.</summary>
    public void RemoveKey(string key, string id)
    {
        if (keyListenerList is null || key is null) return;
        keyListenerList.Remove(key);
        RemoveOperationType(key, id);
    }

    public void ListenInputAxis(string key, string id)
    {
        if (inputAxisKeyList is null || string.IsNullOrEmpty(key) || id is null) return;
        if (!inputAxisKeyList.Contains(key)) inputAxisKeyList.Add(key);
        RegisterOperationType(key, id);
    }

    /// <summary>Stops the polling of the axis for every id registered on it.</summary>
    public void RemoveInputAxis(string key, string id)
    {
        if (inputAxisKeyList is null || key is null) return;
        inputAxisKeyList.Remove(key);
        RemoveOperationType(key, id);
    }

    public override void OnUpdate(float deltaTime, float uncaleTime)
    {
        var input = GameEngine.Current?.Input;
        if (input is null || keyListenerList is null || inputAxisKeyList is null) return;
        // Over copies: a handler may register or remove names while the poll runs.
        foreach (string key in keyListenerList.ToArray())
            if (keyCodes.TryGetValue(key, out var code) && input.GetKeyUp(code))
                Notify(key, Array.Empty<object>());
        foreach (string axis in inputAxisKeyList.ToArray())
        {
            float value = input.GetAxis(axis);
            if (value != 0) Notify(axis, new object[] { value });
        }
    }

    // A failing handler is logged; the other names are still polled this frame.
    private void Notify(string name, object[] args)
    {
        try
        {
            Execute(NativeModule.CallBackNotify!, name, args);
        }
        catch (Exception e)
        {
            Logger.Error("InputModule: the handler of " + name + " failed: " + e.Message);
        }
    }
}
