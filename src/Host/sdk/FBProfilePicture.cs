using System.Collections;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The logged-in user's large profile picture from the Graph host. It reaches the scripts as a
/// texture event "OnFBGetProfilePic" (a JSON message cannot carry a picture); a failed download
/// is logged and sends nothing. The request is released when the routine ends either way.
/// </summary>
internal static class FBProfilePicture
{
    public static void Fetch(Component owner, string userId)
    {
        if (string.IsNullOrEmpty(userId))
        {
            Logger.Warning("[FBToolKit] FacebookGetProfilePic: the access token names no user");
            return;
        }
        owner.StartRoutine(Download(HostSettings.NativeLimits.FacebookGraphUrl.TrimEnd('/') + "/" + Uri.EscapeDataString(userId) + "/picture?type=large"));
    }

    private static IEnumerator Download(string url)
    {
        var request = WebRequest.Get(url);
        request.MaxResponseBytes = HostSettings.Current.ScriptTextureMaxBytes;
        using var op = request.Send();
        try
        {
            yield return op;
        }
        finally
        {
            op.Abort();
        }
        var picture = op.Error is null ? Texture2D.Decode(op.Data, "FacebookProfilePicture") : null;
        if (picture is null)
        {
            Logger.Warning("[FBToolKit] FacebookGetProfilePic: " + (op.Error ?? "the answer is not a PNG or JPEG picture"));
            yield break;
        }
        SDKMgr.Instance.TextureNotifyHandle(NativeEventConst.FB_GET_PROFILE_PIC, picture);
    }
}
