namespace Tessarin;

/// <summary>The plugin's native dialogs as the host's in-window message boxes; the press is answered on a later frame.</summary>
public sealed class DesktopDialogs
{
    public const string DialogTipId = "NativeDialog";
    public const string RateTipId = "NativeRate";

    public object? ShowConfirm(string title, string message, string positive, string negative)
    {
        TipsManager.Instance.Push(DialogTipId, Text(title, message),
            () => DesktopPlugin.Answer("OnDialogPress", "Yes"), () => DesktopPlugin.Answer("OnDialogPress", "No"), positive, negative);
        return null;
    }

    /// <summary>One answer whichever way the box is closed: the alert was seen.</summary>
    public object? ShowAlert(string title, string message, string button)
    {
        TipsManager.Instance.Push(DialogTipId, Text(title, message),
            () => DesktopPlugin.Answer("OnDialogPress", "Yes"), () => DesktopPlugin.Answer("OnDialogPress", "Yes"), button, button);
        return null;
    }

    /// <summary>A box has two buttons: rate now ("Yes") or not ("No"); the neutral choice is the same as not now.</summary>
    public object? RateApp(string title, string message, string positive, string neutral, string negative)
    {
        TipsManager.Instance.Push(RateTipId, Text(title, message),
            () => DesktopPlugin.Answer("OnRatePress", "Yes"), () => DesktopPlugin.Answer("OnRatePress", "No"),
            positive, string.IsNullOrEmpty(negative) ? neutral : negative);
        return null;
    }

    private static string Text(string title, string message) =>
        string.IsNullOrEmpty(title) ? message : string.IsNullOrEmpty(message) ? title : title + "\n" + message;
}
