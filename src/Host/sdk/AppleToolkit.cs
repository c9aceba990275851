using System.Text.Json.Serialization;

namespace Tessarin;

public enum CredentialState
{
    Revoked = 0,
    Authorized = 1,
    NotFound = 2,
}

public enum UserDetectionStatus
{
    LikelyReal = 0,
    Unknown = 1,
    Unsupported = 2,
}

/// <summary>What Sign in with Apple tells about the user; written to Lua as a JSON object with these six fields in this order.</summary>
public record struct UserInfo(
    [property: JsonPropertyName("userId")] string userId,
    [property: JsonPropertyName("email")] string email,
    [property: JsonPropertyName("displayName")] string displayName,
    [property: JsonPropertyName("idToken")] string idToken,
    [property: JsonPropertyName("error")] string error,
    [property: JsonPropertyName("userDetectionStatus")] UserDetectionStatus userDetectionStatus)
{
    public static UserInfo Empty => new("", "", "", "", "", UserDetectionStatus.LikelyReal);
}

/// <summary>The outcome of a login or a credential-state request.</summary>
public record struct CallbackArgs(CredentialState credentialState, UserInfo userInfo, string? error);

/// <summary>
/// The scripts' Sign in with Apple facade. This platform has no Sign in with Apple: a login is
/// reported by <see cref="Apple"/> as failed, and the result reaches Lua as "OnAppleLogin" with an
/// empty "userId" on a later frame, on the main thread whatever thread reported it.
/// </summary>
public sealed class AppleToolkit
{
    private static AppleToolkit? instance;

    public static AppleToolkit Instance => instance ??= new AppleToolkit();

    public static bool IsSupportSignIn() => Apple.IsSupportSignIn();

    public static void Login() => Instance.ToLogin();

    // The platform may report on any thread; the handler always runs on the main thread.
    public void ToLogin() => Apple.Instance.Login(args => Apple.RunOnMainThread(() => OnLogin(args)));

    public void OnLogin(CallbackArgs args)
    {
        Logger.Log("Sign in with Apple login has completed.");
        NativeUtils.Send(NativeEventConst.Apple_LOGIN, ("info", args.userInfo));
    }

    internal static void Reset() => instance = null;
}
