namespace Tessarin;

/// <summary>
/// The Facebook facade. No Facebook SDK runs on this platform yet: app events are logged so
/// that the start-up and update walks can name their milestones.
/// </summary>
public static class FBToolKit
{
    public static void FacebookLogAppEvent(string evtName, float valToSum, string paramsMapJson)
    {
        Logger.Log("[FBToolKit] app event " + evtName + " (" + valToSum.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")"
                   + (string.IsNullOrEmpty(paramsMapJson) ? "" : " " + paramsMapJson));
    }
}
