namespace Tessarin;

/// <summary>
/// The scripts' LINE facade over the LINE SDK (the plugin class <see cref="ServicePlugins.Line"/>,
/// answering with plugin messages to "LineLoginUtil": a JSON object with "accessToken",
/// "expiresIn" (seconds) and "channelId" as the request gives them, or "error"). Each call answers
/// exactly one message; where the SDK is missing (this platform) or its answer cannot be read, that
/// message is "status" -1 with the reason, on a later frame. Tokens never reach the log.
/// </summary>
public static class LineLoginUtil
{
    public const string Service = "LineLoginUtil";
    public const string ObjectName = "LineLoginUtil";

    private const string LoginAnswer = "OnLogin", LogoutAnswer = "OnLogout", VerifyAnswer = "OnVerify", RefreshAnswer = "OnRefresh";

    // Requests waiting for their answer, by answer; an answer nobody asked for is dropped.
    private static readonly Dictionary<string, int> waiting = new(StringComparer.Ordinal);

    internal static readonly IReadOnlyList<(string Method, Action<string> Handle)> Answers = new (string, Action<string>)[]
    {
        (LoginAnswer, OnLogin), (LogoutAnswer, OnLogout), (VerifyAnswer, OnVerify), (RefreshAnswer, OnRefresh),
    };

    public static void LineLogin()
    {
        if (!Ask(LoginAnswer, "Login", new[] { "profile", "openid" }))
            ServiceAnswers.Later(NativeEventConst.LINE_LOGIN_CALLBACK, ("status", -1), ("error", "LINE login is " + ServiceAnswers.NotOnThisPlatform));
    }

    public static void LineLogout()
    {
        Logger.Log("Line logout");
        if (!Ask(LogoutAnswer, "Logout"))
            ServiceAnswers.Later(NativeEventConst.LINE_LOGOUT_CALLBACK, ("status", -1), ("error", "LINE logout is " + ServiceAnswers.NotOnThisPlatform));
    }

    /// <summary>A token of this app's own channel is refreshed, and the refresh answers; any other outcome answers -1.</summary>
    public static void LineVerifyAccessToken()
    {
        if (!Ask(VerifyAnswer, "VerifyAccessToken")) ServiceAnswers.Later(NativeEventConst.LINE_TOKEN_VERIFY, ("status", -1));
    }

    public static void LineRefreshAccessToken()
    {
        if (!Ask(RefreshAnswer, "RefreshAccessToken")) ServiceAnswers.Later(NativeEventConst.LINE_TOKEN_VERIFY, ("status", -1));
    }

    public static void LineShare(string context) => NativePlugin.CallStatic(SDKForAndroid.ShareClass, "ShareLine", context ?? "");

    public static void ShareImg(string imageUrl) => NativePlugin.CallStatic(SDKForAndroid.ShareClass, "ShareImgToLine", imageUrl ?? "");

    private static void OnLogin(string text)
    {
        if (Answer(LoginAnswer, text) is not { } a) return;
        if (Failed(a, out string error))
        {
            NativeUtils.Send(NativeEventConst.LINE_LOGIN_CALLBACK, ("status", -1), ("error", error));
            return;
        }
        long.TryParse(JsonTexts.Text(a.GetValueOrDefault("expiresIn")), out long expires);
        NativeUtils.Send(NativeEventConst.LINE_LOGIN_CALLBACK, ("status", 1), ("AccessToken", JsonTexts.Text(a.GetValueOrDefault("accessToken"))), ("AccessExpires", expires));
    }

    private static void OnLogout(string text)
    {
        if (Answer(LogoutAnswer, text) is not { } a) return;
        if (Failed(a, out string error)) NativeUtils.Send(NativeEventConst.LINE_LOGOUT_CALLBACK, ("status", -1), ("error", error));
        else NativeUtils.Send(NativeEventConst.LINE_LOGOUT_CALLBACK, ("status", 1));
    }

    private static void OnVerify(string text)
    {
        if (Answer(VerifyAnswer, text) is not { } a) return;
        string channel = JsonTexts.Text(a.GetValueOrDefault("channelId"));
        string own = ThirdPartyConst.LineChannelId;
        if (!Failed(a, out _) && own.Length > 0 && channel == own)
        {
            LineRefreshAccessToken();
            return;
        }
        NativeUtils.Send(NativeEventConst.LINE_TOKEN_VERIFY, ("status", -1));
    }

    private static void OnRefresh(string text)
    {
        if (Answer(RefreshAnswer, text) is not { } a) return;
        if (Failed(a, out _))
        {
            NativeUtils.Send(NativeEventConst.LINE_TOKEN_VERIFY, ("status", -1));
            return;
        }
        Logger.Log("RefreshAccessToken success : ");
        NativeUtils.Send(NativeEventConst.LINE_TOKEN_VERIFY, ("status", 1), ("AccessToken", JsonTexts.Text(a.GetValueOrDefault("accessToken"))));
    }

    // False where the SDK did not take the request.
    private static bool Ask(string answer, string method, params object?[] args)
    {
        if (!NativePlugin.CallStatic<bool>(ServicePlugins.Line, method, args)) return false;
        lock (waiting) waiting[answer] = waiting.GetValueOrDefault(answer) + 1;
        return true;
    }

    // The answer's fields for a waiting request; null when nobody waits. An answer that cannot be
    // read still ends its request, as a failure.
    private static Dictionary<string, object?>? Answer(string answer, string text)
    {
        lock (waiting)
        {
            if (waiting.GetValueOrDefault(answer) <= 0)
            {
                Logger.Warning("[" + Service + "] " + answer + " answer dropped: no request is waiting for it");
                return null;
            }
            waiting[answer]--;
        }
        if (JsonTexts.Object(text) is { } fields) return fields;
        Logger.Warning("[" + Service + "] " + answer + " answer is not a JSON object; the request failed");
        return new Dictionary<string, object?> { ["error"] = "the LINE answer could not be read" };
    }

    private static bool Failed(Dictionary<string, object?> answer, out string error)
    {
        error = JsonTexts.Text(answer.GetValueOrDefault("error"));
        return answer.ContainsKey("error");
    }

    /// <summary>Forgets the waiting requests (tests).</summary>
    internal static void Reset()
    {
        lock (waiting) waiting.Clear();
    }
}
