/*
 * Gives the host its texts from two sources. The properties and the Get methods look a key up
 * through MultiLanguageUtil in the player's language, while the constants are English whatever the
 * language. No text is stored here: each read does its own lookup, so a caller that keeps the
 * string also keeps the language it was read in.
 */
namespace Tessarin;

/// <summary>The host's own texts: keys of the chosen language's host text table, and a few fixed texts.</summary>
public static class Localizable
{
    private static string Text(string key) =>
        MultiLanguageUtil.GetCSLocalizableText(MultiLanguageUtil.GetPlayerLanguageShort(), key, true);

    /// <summary>
    /// From here to Cancel, nameof makes the property's name the table key, so renaming a property
    /// also changes the key it looks up, and the language tables would need the same change.
    /// </summary>
    public static string Skip => Text(nameof(Skip));
    public static string GoDownLoad => Text(nameof(GoDownLoad));
    public static string ExitGame => Text(nameof(ExitGame));
    public static string Update => Text(nameof(Update));
    public static string Retry => Text(nameof(Retry));
    public static string AppOutDate => Text(nameof(AppOutDate));
    public static string NewVersionApp => Text(nameof(NewVersionApp));
    public static string InitError => Text(nameof(InitError));
    public static string NetWorkError => Text(nameof(NetWorkError));
    public static string UpgradeError => Text(nameof(UpgradeError));
    public static string ZipError => Text(nameof(ZipError));
    public static string DownLoadTips => Text(nameof(DownLoadTips));
    public static string UseFlow => Text(nameof(UseFlow));
    public static string Tips => Text(nameof(Tips));
    public static string Confirm => Text(nameof(Confirm));
    public static string Cancel => Text(nameof(Cancel));

    /// <summary>The desktop's single update button reads like the cancel button.</summary>
    public static string PCConnectAdministrator => Text("Cancel");

    /// <summary>
    /// These constants bypass the tables, so they can be shown even when no language file is there
    /// to read.
    /// </summary>
    public const string VFileNotFound = "Version file not found";
    public const string InitFaild = "Failed initialization! Code:";
    public const string SpaceNoEnough = "Device space insufficient!";
    public const string DecompressFileError = "File Error!";
    public const string NetworkDetection = "Network Detection";
    public const string NetworkReachable = "Network reachable";
    public const string ServerReachable = "Server reachable";
    public const string GoogleReachable = "Google reachable";
    public const string Suc = "suc";
    public const string Faild = "faild";
    public const string NoNetWorkTips = "Tips:Make sure the network is valid before trying again.";
    public const string NoNetWorkPermissionTips = "Tips:Make sure that Network Permissions is turned on or Switch Network Retry.";
    public const string WaitingTips = "waiting...";

    /// <summary>The state text of the loading view; "" for other values.</summary>
    public static string GetGameStateStr(GameStateType type) => type switch
    {
        GameStateType.AppStartup => Text("CheckingVersion"),
        GameStateType.AppUpdate => Text("Updating"),
        GameStateType.AppRun => Text("Loading"),
        _ => "",
    };

    /// <summary>The "UpgradeTips" text with <paramref name="size"/> in its place holder {0}.</summary>
    public static string GetHotUpgradeTips(string size) => Text("UpgradeTips").Replace("{0}", size ?? "");

    /// <summary>
    /// The total of 11 is part of the format and step is not checked against it: step 3 gives the
    /// "CheckingVersion" text followed by " (3/11)". If the number of steps changes, this format
    /// must change too.
    /// </summary>
    public static string GetVersionCheckStr(int step) => string.Format("{0} ({1}/11)", GetGameStateStr(GameStateType.AppStartup), step);

    /// <summary>
    /// The total is 1 here, so step 1 gives the "Updating" text followed by " (1/1)".
    /// </summary>
    public static string GetUpdateCheckStr(int step) => string.Format("{0} ({1}/1)", GetGameStateStr(GameStateType.AppUpdate), step);
}
