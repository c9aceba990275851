using System.Collections;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// Text, picture and video downloads for the scripts, reported to "LuaAPI.OnTextDownload" and
/// "LuaAPI.OnTextureDownload" (2 success, 3 failure with the error text). One running transfer per
/// URL is kept so the scripts can cancel it; a transfer that is replaced still reports, and when it
/// ends it removes only its own entry. Files are written through a temporary file and renamed, so a
/// half-written cache file or video never takes the real name. Main thread only.
/// </summary>
public sealed class WWWFileUtil
{
    private const float TextTimeoutSeconds = 30f;
    private const float CacheHitDelaySeconds = 0.03f;
    private static WWWFileUtil? s_instance;

    /// <summary>URL → the running transfer of that URL.</summary>
    internal readonly Dictionary<string, Routine> downloadingMap = new(StringComparer.Ordinal);

    public static WWWFileUtil Instance => s_instance ??= new WWWFileUtil();

    /// <summary>Forgets every entry (the transfers are not stopped); for a fresh start.</summary>
    internal static void Reset() => s_instance = null;

    public static void DownloadText(string url) => Instance.Start(url ?? "", h => Instance.GetText(url ?? "", h));

    /// <summary>A picture; <paramref name="nativePath"/> is its cache file (null or "" for none), used instead of the network when it exists.</summary>
    public static void DownloadTexture(string url, string? nativePath)
    {
        url ??= "";
        string? cache = null;
        if (!string.IsNullOrEmpty(nativePath) && (cache = Refusing(url, nativePath, "GetTexture")) is null) return;
        Instance.Start(url, h => Instance.GetTexture(url, cache, h));
    }

    /// <summary>A video file written to <paramref name="localUrl"/>, replacing what was there.</summary>
    public static void DownloadMP4(string url, string localUrl)
    {
        url ??= "";
        if (Refusing(url, localUrl, "GetMP4") is not { } target) return;
        Instance.Start(url, h => Instance.GetMP4(url, target, h));
    }

    /// <summary>Shows the cache file on the widget; false when it is missing or is not a picture.</summary>
    public static bool SetTextureFromCache(TextureWidget? comp, string nativePath)
    {
        if (comp is null || string.IsNullOrEmpty(nativePath)) return false;
        if (ScriptFilePath.Resolve(nativePath, out string why) is not { } path)
        {
            Logger.Error("SetTextureFromCache refused: " + why);
            return false;
        }
        if (!File.Exists(path)) return false;
        try
        {
            comp.Texture = ReadPicture(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Logger.Error("SetTextureFromCache error: " + e.Message + ". native=" + nativePath);
            return false;
        }
    }

    public void AddDownloadRoutine(string url, Routine ie)
    {
        if (downloadingMap.ContainsKey(url)) Logger.Warning(string.Format("当前已有当前url{0}, 将会覆盖掉!", url));
        downloadingMap[url] = ie;
    }

    public void RemoveDownloadRoutine(string url, bool isStopRoutine)
    {
        if (url is null || !downloadingMap.Remove(url, out var routine)) return;
        if (isStopRoutine) routine?.Stop();
    }

    /// <summary>
    /// Derives a flat cache file name from the last two path segments of a URL (and its query),
    /// with every "/" and "?" removed. False when the URL has no such two segments.
    /// </summary>
    public static bool ChangeURLToNative(string url, out string native)
    {
        native = "";
        if (url is null) return false;
        int last = url.LastIndexOf('/');
        if (last < 0)
        {
            if (url.Length > 6) native = url;
            return false;
        }
        if (last <= 1) return false;
        int before = url.LastIndexOf('/', last - 1);
        int start = before + 1;
        if (start >= last) return false;
        native = url[start..].Replace("/", "").Replace("?", "");
        return true;
    }

    /// <summary>The routine of one transfer, known once it has started.</summary>
    private sealed class Handle
    {
        public Routine? Routine;
    }

    private void Start(string url, Func<Handle, IEnumerator> build)
    {
        var handle = new Handle();
        var runner = (Component?)RuvadIrozar.Instance ?? RoutineManager.Instance;
        var routine = runner.StartRoutine(build(handle));
        handle.Routine = routine;
        // Every transfer waits at least once before it ends, so its entry is in place before it goes.
        if (routine.IsRunning) AddDownloadRoutine(url, routine);
    }

    /// <summary>Removes the entry of <paramref name="url"/> only while it is still this transfer's.</summary>
    private void RemoveOwn(string url, Handle self)
    {
        if (downloadingMap.TryGetValue(url, out var now) && ReferenceEquals(now, self.Routine)) downloadingMap.Remove(url);
    }

    private IEnumerator GetText(string url, Handle self)
    {
        var request = WebRequest.Get(url);
        request.Timeout = TextTimeoutSeconds;
        request.MaxResponseBytes = HostSettings.Current.ScriptTextMaxBytes;
        using var op = request.Send();
        try
        {
            yield return op;
            RemoveOwn(url, self);
            if (op.Error is { } error)
            {
                Logger.Warning("GetText Error: " + error + ". url=" + url);
                ScriptDownloadResults.Text(url, ScriptDownloadResults.Failure, error);
            }
            else ScriptDownloadResults.Text(url, ScriptDownloadResults.Success, op.Text);
        }
        finally
        {
            op.Abort();
        }
    }

    private IEnumerator GetTexture(string url, string? cache, Handle self)
    {
        if (cache is not null && File.Exists(cache))
        {
            yield return new WaitForSeconds(CacheHitDelaySeconds);
            RemoveOwn(url, self);
            Texture2D picture;
            try
            {
                picture = ReadPicture(cache);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Logger.Warning("GetTexture Exception: " + e + ". native=" + cache);
                // An unreadable cache file would answer every later request the same way.
                ScriptFilePath.TryDelete(cache);
                ScriptDownloadResults.Text(url, ScriptDownloadResults.Failure, "Read Native Texture Error. err=" + e.Message);
                yield break;
            }
            ScriptDownloadResults.Texture(url, ScriptDownloadResults.Success, picture);
            yield break;
        }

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
        RemoveOwn(url, self);
        Texture2D? texture = op.Error is null ? Texture2D.Decode(op.Data, Path.GetFileNameWithoutExtension(cache ?? "")) : null;
        string? failure = op.Error ?? (texture is null ? "Texture decode error: the response is not a PNG or JPEG image" : null);
        if (failure is not null)
        {
            Logger.Warning("GetTexture Error: " + failure + ". url=" + url);
            ScriptDownloadResults.Text(url, ScriptDownloadResults.Failure, failure);
            yield break;
        }
        ScriptDownloadResults.Texture(url, ScriptDownloadResults.Success, texture!);
        if (cache is null) yield break;
        try
        {
            // A cache file that exists is never overwritten.
            ScriptFilePath.WriteThroughTemp(cache, op.Data, replace: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("GetTexture Exception: " + e + ". native=" + cache);
        }
    }

    private IEnumerator GetMP4(string url, string target, Handle self)
    {
        string temp;
        try
        {
            temp = ScriptFilePath.TempBeside(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            temp = "";
            Logger.Error("GetMP4 Exception: " + e);
        }
        var request = WebRequest.Get(url);
        request.Timeout = TextTimeoutSeconds;
        request.MaxResponseBytes = HostSettings.Current.ScriptVideoMaxBytes;
        if (temp.Length > 0) request.DownloadPath = temp;
        using var op = request.Send();
        try
        {
            yield return op;
            RemoveOwn(url, self);
            if (op.Error is { } error)
            {
                Logger.Warning("GetMP4 Error: " + error + ". url=" + url);
                ScriptDownloadResults.Text(url, ScriptDownloadResults.Failure, error);
                yield break;
            }
            bool written = false;
            try
            {
                written = temp.Length > 0 && ScriptFilePath.MoveIntoPlace(temp, target, replace: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.Error("GetMP4 Exception: " + e + ". local=" + target);
            }
            ScriptDownloadResults.Text(url, written ? ScriptDownloadResults.Success : ScriptDownloadResults.Failure, written ? "Success" : op.Error ?? "");
        }
        finally
        {
            op.Abort();
            if (temp.Length > 0) ScriptFilePath.TryDelete(temp);
        }
    }

    private static Texture2D ReadPicture(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        return Texture2D.Decode(bytes, Path.GetFileNameWithoutExtension(path))
               ?? throw new InvalidDataException("the file is not a PNG or JPEG image");
    }

    /// <summary>The resolved file, or null after reporting the refusal to the scripts.</summary>
    private static string? Refusing(string url, string? path, string what)
    {
        string why = "no file named";
        if (!string.IsNullOrEmpty(path) && ScriptFilePath.Resolve(path, out why) is { } full) return full;
        string message = "Refused: " + why;
        Logger.Error(what + " " + message + ". url=" + url);
        ScriptDownloadResults.Text(url, ScriptDownloadResults.Failure, message);
        return null;
    }
}
