using System.IO.Compression;
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Update;

/// <summary>
/// A temporary data folder the update code uses for one test: folders with plenty of
/// reported free space, the log and the crash reports captured. Undone on dispose.
/// </summary>
public sealed class UpdateSandbox : IDisposable
{
    public UpdateSandbox()
    {
        Root = Path.Combine(Path.GetTempPath(), "orvenkit-update-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Folders = new Folders(Path.Combine(Root, "data"), Path.Combine(Root, "cache"), Path.Combine(Root, "content"), Path.Combine(Root, "resources"))
        {
            FreeSpaceOverride = _ => 1L << 40,
        };
        Util.UseFolders(Folders);
        EngineLog.Observed += OnLog;
        // Beside the sandbox, so that listings of it show only what the code under test wrote.
        CommonUtils.CrashReports = _crashLog = new CrashReportLog(Root + ".crash.jsonl");
    }

    private readonly CrashReportLog? _crashesBefore = CommonUtils.CrashReports;
    private readonly CrashReportLog _crashLog;

    public string Root { get; }
    public Folders Folders { get; }
    public List<(EngineLogKind Kind, string Text)> Log { get; } = new();
    /// <summary>The handled exceptions reported to the crash log.</summary>
    public IReadOnlyList<CrashReport> Crashes => _crashLog.ReadAll();

    public IEnumerable<string> Errors => Log.Where(l => l.Kind == EngineLogKind.Error).Select(l => l.Text);

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        string path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Every file below the sandbox, as "/"-separated paths relative to it, sorted.</summary>
    public List<string> AllFiles() =>
        Directory.GetFiles(Root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToList();

    /// <summary>A zip made in memory with entries named exactly as given (no checks).</summary>
    public static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            foreach (var (name, data) in entries)
            {
                var e = zip.CreateEntry(name, CompressionLevel.Optimal);
                using var s = e.Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    public static byte[] RandomBytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    private void OnLog(EngineLogKind kind, string text)
    {
        lock (Log) Log.Add((kind, text));
    }

    public void Dispose()
    {
        EngineLog.Observed -= OnLog;
        CommonUtils.CrashReports = _crashesBefore;
        ZipUtils.Limits = new ArchiveLimits();
        Util.UseFolders(null);
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        File.Delete(_crashLog.Path);
    }
}

/// <summary>Preferences held in a map.</summary>
public sealed class MemoryPreferences : IPreferenceStore
{
    public Dictionary<string, object> Values { get; } = new();

    public int GetInt(string key, int defaultValue) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => Values[key] = value;
    public string GetString(string key, string defaultValue) => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => Values[key] = value;
    public bool HasKey(string key) => Values.ContainsKey(key);
    public void DeleteKey(string key) => Values.Remove(key);
}
