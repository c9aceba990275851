using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Owns the calls into the Facebook SDK (the plugin class <see cref="ServicePlugins.Facebook"/>)
/// and keeps their callbacks: one slot per kind of request, replaced by the next request of that
/// kind and emptied by its answer, and for the requests that carry their own callback (token
/// refresh, app links, the Graph look-ups of a request deletion) a queue answered in order. The SDK answers with plugin messages
/// to the scene object "FacebookWrapper", one per result, the raw result as its text. Results are
/// logged by kind and length only: they hold tokens, e-mail addresses and friends' ids.
/// </summary>
public sealed class FBWrapper : SingletonComponent<FBWrapper>
{
    public const string ObjectName = "FacebookWrapper";
    public const string SharedObjectName = "MobileToolkit";
    public const string NotInitialized = "FB还没初始化，先初始化完成后再调用其它Api!";

    // Answer kinds: the method names of the plugin messages.
    public const string InitKind = "OnInitComplete", HideKind = "OnHideUnity", LoginKind = "OnLogin",
        PostTextToWallKind = "OnPostTextToWall", PostToWallKind = "OnPostToWall", ImageUploadKind = "OnImageUpload",
        ShareWithFriendsKind = "OnShareWithFriends", UserDetailsKind = "OnGetUserDetails", FeedShareKind = "OnPostFeedShare",
        RefreshKind = "OnRefreshAccessToken", AppLinkKind = "OnAppLink", DeferredAppLinkKind = "OnDeferredAppLink",
        MyIdKind = "OnMyId", DelAppRequestKind = "OnDelAppRequest";

    public static readonly IReadOnlyList<string> AnswerKinds = new[]
    {
        InitKind, HideKind, LoginKind, PostTextToWallKind, PostToWallKind, ImageUploadKind, ShareWithFriendsKind,
        UserDetailsKind, FeedShareKind, RefreshKind, AppLinkKind, DeferredAppLinkKind, MyIdKind, DelAppRequestKind,
    };

    // Answers of these kinds carry an access token: never logged, not even their length.
    private static readonly HashSet<string> TokenKinds = new(StringComparer.Ordinal) { LoginKind, RefreshKind };

    private static readonly HashSet<string> ClosureKinds = new(StringComparer.Ordinal) { RefreshKind, AppLinkKind, DeferredAppLinkKind, MyIdKind, DelAppRequestKind };

    public Action? OnInit;
    public Action<bool>? OnHideApp;
    public Action<string>? OnLogin, OnPostTextToWall, OnPostToWall, OnImageUpload, OnShareWithFriends, OnGetUserDetails, OnPostFeedShare;

    private readonly Dictionary<string, Queue<Action<string>>> closures = new(StringComparer.Ordinal);

    /// <summary>The wrapper on "MobileToolkit" when that object exists, else on a new "FacebookWrapper".</summary>
    public static new FBWrapper Instance
    {
        get
        {
            if (IsValid) return instance!;
            var engine = GameEngine.Current ?? throw new InvalidOperationException("no engine is running");
            if (engine.FindFirst<FBWrapper>() is { } found) return found;
            var holder = engine.Find(SharedObjectName) ?? new SceneObject(engine, ObjectName);
            return holder.AddComponent<FBWrapper>();
        }
    }

    /// <summary>The SDK's own flag.</summary>
    public static bool IsInitialized => NativePlugin.CallStatic<bool>(ServicePlugins.Facebook, "IsInitialized");

    public static bool IsLoggedIn => NativePlugin.CallStatic<bool>(ServicePlugins.Facebook, "IsLoggedIn");

    /// <summary>The user id of the current access token; "" without one.</summary>
    public static string CurrentUserId => NativePlugin.CallStatic<string>(ServicePlugins.Facebook, "CurrentUserId") ?? "";

    /// <summary>Starts the SDK; false (the SDK will not answer) where the platform has none.</summary>
    public bool Init(Action onInit, Action<bool> onHideApp)
    {
        OnInit = onInit;
        OnHideApp = onHideApp;
        return NativePlugin.CallStatic<bool>(ServicePlugins.Facebook, "Init");
    }

    public void ActivateApp()
    {
        if (!IsInitialized)
        {
            Logger.Warning(NotInitialized);
            return;
        }
        NativePlugin.CallStatic(ServicePlugins.Facebook, "ActivateApp");
    }

    public void Login(string[] permissions, Action<string> callback)
    {
        OnLogin = callback;
        NativePlugin.CallStatic(ServicePlugins.Facebook, "LogInWithReadPermissions", (object)permissions);
    }

    public void RefreshAccessToken(Action<string> callback) => Call(RefreshKind, callback, "RefreshCurrentAccessToken");

    public void FeedShare(string toId, Uri? link, string linkName, string linkCaption, string linkDescription, Uri? picture, Action<string> callback)
    {
        OnPostFeedShare = callback;
        NativePlugin.CallStatic(ServicePlugins.Facebook, "FeedShare", toId, link?.ToString(), linkName, linkCaption, linkDescription, picture?.ToString(), "");
    }

    public void ShareLink(Uri? contentUrl, string title, string description, Uri? photoUrl, Action<string> callback)
    {
        OnPostToWall = callback;
        NativePlugin.CallStatic(ServicePlugins.Facebook, "SetShareDialogMode", "Automatic");
        NativePlugin.CallStatic(ServicePlugins.Facebook, "ShareLink", contentUrl?.ToString(), title, description, photoUrl?.ToString());
    }

    /// <summary>A Graph request whose answer comes back as <paramref name="kind"/>.</summary>
    public void Graph(string kind, string query, string httpMethod, IReadOnlyList<MultipartSection>? form, Action<string> callback)
    {
        if (ClosureKinds.Contains(kind)) Enqueue(kind, callback);
        else SetSlot(kind, callback);
        NativePlugin.CallStatic(ServicePlugins.Facebook, "API", query, httpMethod, form?.ToArray(), kind);
    }

    public void AppRequest(string message, string[]? to, string[]? filters, string data, int? maxRecipients, string title, Action<string> callback)
    {
        OnShareWithFriends = callback;
        NativePlugin.CallStatic(ServicePlugins.Facebook, "AppRequest", message, to, filters, data, maxRecipients, title);
    }

    public void LogOut() => NativePlugin.CallStatic(ServicePlugins.Facebook, "LogOut");

    public void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object?> parameters) =>
        NativePlugin.CallStatic(ServicePlugins.Facebook, "LogPurchase", amount, currency, parameters);

    public void LogAppEvent(string name, float valueToSum, IReadOnlyDictionary<string, object?>? parameters) =>
        NativePlugin.CallStatic(ServicePlugins.Facebook, "LogAppEvent", name, valueToSum, parameters);

    public void GetAppLink(Action<string> callback) => Call(AppLinkKind, callback, "GetAppLink");

    public void FetchDeferredAppLinkData(Action<string> callback) => Call(DeferredAppLinkKind, callback, "FetchDeferredAppLinkData");

    /// <summary>One SDK result, from its plugin message: handed to the callback waiting for that kind.</summary>
    public void Answer(string kind, string raw)
    {
        raw ??= "";
        Logger.Warning(string.Format("回调数据::{0} ", TokenKinds.Contains(kind) ? kind : kind + " (" + raw.Length + " characters)"));
        switch (kind)
        {
            case InitKind:
                // The SDK counts the launch before the scripts hear of it.
                NativePlugin.CallStatic(ServicePlugins.Facebook, "ActivateApp");
                OnInit?.Invoke();
                return;
            case HideKind:
                OnHideApp?.Invoke(raw.Trim().Equals("true", StringComparison.OrdinalIgnoreCase));
                return;
        }
        if (ClosureKinds.Contains(kind))
        {
            if (closures.TryGetValue(kind, out var waiting) && waiting.TryDequeue(out var closure)) closure(raw);
            else Logger.Warning("[FBWrapper] " + kind + " answer dropped: no request is waiting for it");
            return;
        }
        // A slot answers once: a stray second answer must not reach the last request's callback.
        var slot = TakeSlot(kind);
        if (slot is null) Logger.Warning("[FBWrapper] " + kind + " answer dropped: no request is waiting for it");
        else slot(raw);
    }

    private void Call(string kind, Action<string> callback, string method)
    {
        Enqueue(kind, callback);
        NativePlugin.CallStatic(ServicePlugins.Facebook, method);
    }

    private void Enqueue(string kind, Action<string> callback)
    {
        if (!closures.TryGetValue(kind, out var waiting)) closures[kind] = waiting = new Queue<Action<string>>();
        waiting.Enqueue(callback);
    }

    private Action<string>? TakeSlot(string kind)
    {
        Action<string>? slot;
        switch (kind)
        {
            case LoginKind: (slot, OnLogin) = (OnLogin, null); break;
            case PostTextToWallKind: (slot, OnPostTextToWall) = (OnPostTextToWall, null); break;
            case PostToWallKind: (slot, OnPostToWall) = (OnPostToWall, null); break;
            case ImageUploadKind: (slot, OnImageUpload) = (OnImageUpload, null); break;
            case ShareWithFriendsKind: (slot, OnShareWithFriends) = (OnShareWithFriends, null); break;
            case UserDetailsKind: (slot, OnGetUserDetails) = (OnGetUserDetails, null); break;
            case FeedShareKind: (slot, OnPostFeedShare) = (OnPostFeedShare, null); break;
            default: slot = null; break;
        }
        return slot;
    }

    private void SetSlot(string kind, Action<string> callback)
    {
        switch (kind)
        {
            case PostTextToWallKind: OnPostTextToWall = callback; break;
            case ImageUploadKind: OnImageUpload = callback; break;
            case UserDetailsKind: OnGetUserDetails = callback; break;
            default: throw new ArgumentException("no Graph answer of kind " + kind, nameof(kind));
        }
    }
}
