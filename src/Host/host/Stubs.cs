// TEMPORARY: stand-ins for types other branches build (the tips dialog, the localized texts and
// the local hotfix switch). Delete this whole file when those branches are merged; the call
// sites already use the real names and signatures.
namespace Tessarin;

/// <summary>Stand-in: queues message boxes without showing them.</summary>
public sealed class TipsManager : SingletonComponent<TipsManager>
{
    public readonly List<TipsData> tipsList = new();

    public void Push(string id, string content, Action? confirmEvent, Action? cancelEvent, string confirmBtnText, string cancenlBtnText)
    {
        tipsList.Add(new TipsData
        {
            id = id,
            content = content,
            confirmEvent = confirmEvent,
            cancelEvent = cancelEvent,
            state = TipsState.Start,
            confirmBtnText = string.IsNullOrEmpty(confirmBtnText) ? Localizable.Confirm : confirmBtnText,
            cancenlBtnText = string.IsNullOrEmpty(cancenlBtnText) ? Localizable.Cancel : cancenlBtnText,
        });
    }

    public void Pop()
    {
        if (tipsList.Count > 0 && tipsList[0].state == TipsState.Finish) tipsList.RemoveAt(0);
    }
}

public enum TipsState { None = 0, Start = 1, Showing = 2, Finish = 3 }

/// <summary>Stand-in: one queued message box and its buttons.</summary>
public sealed class TipsData
{
    public string id = "";
    public string content = "";
    public Action? confirmEvent;
    public Action? cancelEvent;
    public TipsState state;
    public string confirmBtnText = "";
    public string cancenlBtnText = "";

    public void ConfirmHandler()
    {
        if (state == TipsState.Finish) return;
        if (confirmEvent is not null) confirmEvent();
        else cancelEvent?.Invoke();
        Finish();
    }

    public void CancelHandler()
    {
        if (state == TipsState.Finish) return;
        cancelEvent?.Invoke();
        Finish();
    }

    public void Finish()
    {
        if (state == TipsState.Finish) return;
        state = TipsState.Finish;
        TipsManager.Instance.Pop();
    }
}

/// <summary>Stand-in: the host texts by name (keys stand for the translated texts).</summary>
public static class Localizable
{
    public static string NetWorkError => "NetWorkError";
    public static string UpgradeError => "UpgradeError";
    public static string Retry => "Retry";
    public static string Confirm => "Confirm";
    public static string Cancel => "Cancel";
    public static string InitFaild => "Failed initialization! Code:";
    public static string SpaceNoEnough => "Device space insufficient!";
    public static string DecompressFileError => "File Error!";

    public static string GetGameStateStr(GameStateType type) => type switch
    {
        GameStateType.AppStartup => "CheckingVersion",
        GameStateType.AppUpdate => "Updating",
        GameStateType.AppRun => "Loading",
        _ => "",
    };
}

/// <summary>Stand-in: the developers' local hotfix mode is off.</summary>
public static class LocalHotfix
{
    public static bool isLocalHotfix;
}
