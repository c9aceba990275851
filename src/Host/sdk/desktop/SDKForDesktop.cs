namespace Tessarin;

/// <summary>
/// The desktop's platform SDK: the base answers, except that the store's score page, which a
/// desktop cannot open, is answered "GoogleScoreReply" on a later frame as a phone answers a
/// store it could not open.
/// </summary>
public sealed class SDKForDesktop : SDKBase
{
    public override void GotoScorePage(string appId) => ServiceAnswers.Later(NativeEventConst.GOOGLESCORE_REPLY);
}
