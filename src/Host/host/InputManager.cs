namespace Tessarin;

/// <summary>The scripts' way to the key input module, looked up afresh on every call.</summary>
public sealed class InputManager : Singleton<InputManager>
{
    private static InputModule? inputModule => RuvadIrozar.Instance?.FindModule<InputModule>(InputModule.ModuleName);

    public void RegisterKey(string key, string luaEvtID) => inputModule?.RegisterKey(key, luaEvtID);

    public void RemoveKey(string key, string luaEvtID) => inputModule?.RemoveKey(key, luaEvtID);

    public void RegisterInputAxis(string key, string luaEvtID) => inputModule?.ListenInputAxis(key, luaEvtID);

    public void RemoveInputAxis(string key, string luaEvtID) => inputModule?.RemoveInputAxis(key, luaEvtID);
}
