using Orvenkit.Packer;
using Tessarin;

namespace Orvenkit.DevServer.Hotfix;

/// <summary>
/// Hot reload for developers: watches a game's source folder and, once an edit has settled,
/// checks the scripts, publishes the source as the next local hotfix revision and rewrites the
/// trigger the running program watches, which then installs the revision and restarts the scripts.
/// A script that does not compile or a source the packer refuses is reported and publishes nothing,
/// so the program keeps running what it has. Unchanged archives and bundles keep their digests, so
/// a device fetches only what the edit touched.
/// </summary>
public sealed class DevReloadLoop : IDisposable
{
    public static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(0.5);
    private const int ListedChanges = 8;

    private readonly DevReloadOptions _options;
    private readonly CancellationTokenSource _stop = new();
    private SourceSnapshot _tried = SourceSnapshot.Empty;
    private SourceSnapshot? _settling;
    private Dictionary<string, string>? _served;
    private Thread? _thread;

    public DevReloadLoop(DevReloadOptions options)
    {
        if (!HotfixPublisher.IsProjectName(options.Project)) throw new ArgumentException("'" + options.Project + "' is no project name (letters, digits, '_', '-', '.')");
        _options = options;
        Revision = Math.Max(HotfixPublisher.LastRevision(options.ContentRoot, options.Project), options.FloorRevision);
    }

    /// <summary>The newest revision published (or found published); 0 before any.</summary>
    public int Revision { get; private set; }

    /// <summary>How many publications this loop made.</summary>
    public int Published { get; private set; }

    /// <summary>The address the program's local hotfix mode fetches.</summary>
    public string DescriptorUrl =>
        _options.BaseUrl.TrimEnd('/') + "/" + LocalHotfix.HotUpdateURLPath + "/" + _options.Project + "/" + ZidirConst.HotUpdateInfoFile;

    /// <summary>Publishes the source as it is now, without touching the trigger (a program starting next installs it); false, reported, when it cannot.</summary>
    public bool PublishCurrent()
    {
        _tried = SourceSnapshot.Take(_options.Source);
        _settling = null;
        return Publish(Array.Empty<string>(), touch: false);
    }

    /// <summary>One look at the source: publishes and asks for a reload when an edit has held still since the previous look.</summary>
    public bool Poll()
    {
        var now = SourceSnapshot.Take(_options.Source);
        var changes = now.ChangesSince(_tried);
        if (changes.Count == 0)
        {
            _settling = null;
            return false;
        }
        // An editor may still be writing (or saving several files): wait for a look that sees nothing new.
        if (_settling is null || now.ChangesSince(_settling).Count > 0)
        {
            _settling = now;
            return false;
        }
        _tried = now;
        _settling = null;
        return Publish(changes, touch: true);
    }

    /// <summary>Polls on a thread of its own until disposed.</summary>
    public void Start()
    {
        if (_thread is not null) return;
        _thread = new Thread(() =>
        {
            while (!_stop.Token.WaitHandle.WaitOne(PollInterval)) Poll();
        }) { IsBackground = true, Name = "dev reload" };
        _thread.Start();
    }

    private bool Publish(IReadOnlyList<string> changes, bool touch)
    {
        if (changes.Count > 0)
            _options.Log("dev: changed " + string.Join(", ", changes.Take(ListedChanges)) + (changes.Count > ListedChanges ? " and " + (changes.Count - ListedChanges) + " more" : ""));
        string? refusal = LuaSyntaxCheck.FirstError(Path.Combine(_options.Source, "lua"));
        int revision = Revision + 1;
        PackResult? pack = null;
        if (refusal is null)
        {
            try
            {
                pack = HotfixPublisher.Publish(_options.ContentRoot, _options.Source, _options.Project, revision, _options.BaseUrl, _options.SigningKeyPemPath).Pack;
            }
            catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
            {
                refusal = e.Message;
            }
        }
        if (pack is null)
        {
            _options.Log("dev: not repacked, the program keeps the scripts it runs: " + refusal);
            return false;
        }
        Revision = revision;
        Published++;
        var served = pack.ScriptArchives.Concat(pack.Bundles).ToDictionary(f => f.name, f => f.md5);
        string what = _served is null ? "everything" : Describe(served, _served);
        _served = served;
        _options.Log("dev: repacked " + _options.Project + " as revision " + revision + " (" + what + ") at " + DescriptorUrl);
        if (touch) Touch(revision);
        return true;
    }

    private static string Describe(Dictionary<string, string> now, Dictionary<string, string> before)
    {
        var changed = now.Where(f => !before.TryGetValue(f.Key, out var md5) || md5 != f.Value).Select(f => f.Key)
            .Concat(before.Keys.Where(k => !now.ContainsKey(k)).Select(k => k + " removed"))
            .Order(StringComparer.Ordinal).ToList();
        return changed.Count == 0 ? "no archive or bundle changed" : "changed: " + string.Join(", ", changed);
    }

    private void Touch(int revision)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_options.TriggerPath))!);
            File.WriteAllText(_options.TriggerPath, revision + "\n");
            _options.Log("dev: reload asked through " + _options.TriggerPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _options.Log("dev: revision " + revision + " is served, but the reload trigger " + _options.TriggerPath + " could not be written: " + e.Message);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _thread?.Join();
        _stop.Dispose();
    }
}
