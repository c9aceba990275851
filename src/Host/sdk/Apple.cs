using System.Collections.Concurrent;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Runs Sign in with Apple requests, one login and one credential-state request at a time. The
/// platform's reports may come on any thread; work for the main thread waits in a queue that is
/// run every frame. On this platform the sheet does not exist and every request is reported as
/// failed on a later frame. Where the platform has it (the plugin class
/// <see cref="ServicePlugins.AppleSignIn"/>), the platform reports through
/// <see cref="LoginCompletedCallback"/> and <see cref="GetCredentialStateCallback"/>.
/// </summary>
public sealed class Apple : SingletonComponent<Apple>
{
    public const string NoSignIn = "Sign in with Apple is " + ServiceAnswers.NotOnThisPlatform;

    private static readonly object pendingLock = new();
    private static Action<CallbackArgs>? loginCallback;
    private static Action<CallbackArgs>? credentialStateCallback;
    private static readonly ConcurrentQueue<Action> mainThreadActions = new();

    public event Action<CallbackArgs>? onLogin;
    public event Action<CallbackArgs>? onCredentialState;
    public event Action<CallbackArgs>? onError;

    public static bool IsSupportSignIn() => NativePlugin.CallStatic<bool>(ServicePlugins.AppleSignIn, "IsSupported");

    /// <summary>Queues <paramref name="action"/> for the next frame's drain on the main thread; any thread.</summary>
    public static void RunOnMainThread(Action action) => mainThreadActions.Enqueue(action);

    /// <summary>A login whose result is raised as <see cref="onLogin"/> (or <see cref="onError"/>) on the main thread.</summary>
    public void Login() => Login(args => RunOnMainThread(() => (args.error is null ? onLogin : onError)?.Invoke(args)));

    public void Login(Action<CallbackArgs> callback)
    {
        lock (pendingLock)
        {
            if (loginCallback is not null) throw new InvalidOperationException("Login called while another login is in progress");
            loginCallback = callback;
        }
        if (!NativePlugin.CallStatic<bool>(ServicePlugins.AppleSignIn, "Login"))
            ReportLater(() => LoginCompletedCallback(0, UserInfo.Empty with { error = NoSignIn }));
    }

    public void GetCredentialState(string userID) =>
        GetCredentialState(userID, args => RunOnMainThread(() => (args.error is null ? onCredentialState : onError)?.Invoke(args)));

    public void GetCredentialState(string userID, Action<CallbackArgs> callback)
    {
        lock (pendingLock)
        {
            if (credentialStateCallback is not null) throw new InvalidOperationException("Credential state fetch called while another request is in progress");
            credentialStateCallback = callback;
        }
        if (!NativePlugin.CallStatic<bool>(ServicePlugins.AppleSignIn, "GetCredentialState", userID ?? ""))
            ReportLater(() => CompleteCredentialState(new CallbackArgs(CredentialState.NotFound, UserInfo.Empty, NoSignIn)));
    }

    /// <summary>The platform's report of a closed sheet: a non-zero result is a sign-in.</summary>
    public static void LoginCompletedCallback(int result, UserInfo info)
    {
        var args = result != 0
            ? new CallbackArgs(CredentialState.Revoked, info with { error = "" }, null)
            : new CallbackArgs(CredentialState.Revoked, UserInfo.Empty, string.IsNullOrEmpty(info.error) ? "the login failed" : info.error);
        Action<CallbackArgs>? callback;
        lock (pendingLock)
        {
            callback = loginCallback;
            loginCallback = null;
        }
        callback?.Invoke(args);
    }

    /// <summary>The platform's answer for a user id: the state it gives (an unknown number counts as not found).</summary>
    public static void GetCredentialStateCallback(int state)
    {
        var credential = Enum.IsDefined(typeof(CredentialState), state) ? (CredentialState)state : CredentialState.NotFound;
        CompleteCredentialState(new CallbackArgs(credential, UserInfo.Empty, null));
    }

    private static void CompleteCredentialState(CallbackArgs args)
    {
        Action<CallbackArgs>? callback;
        lock (pendingLock)
        {
            callback = credentialStateCallback;
            credentialStateCallback = null;
        }
        callback?.Invoke(args);
    }

    protected override void Update()
    {
        int n = mainThreadActions.Count;
        for (int i = 0; i < n && mainThreadActions.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Logger.Error("[Apple] a queued report failed: " + e.Message); }
        }
    }

    // Where the platform has no sheet, its report still comes after the call, never inside it.
    private static void ReportLater(Action report) => ServiceAnswers.OnMainThread("[Apple] report", report);

    /// <summary>Drops pending requests and queued work (tests).</summary>
    internal static void Reset()
    {
        lock (pendingLock) loginCallback = credentialStateCallback = null;
        mainThreadActions.Clear();
    }
}
