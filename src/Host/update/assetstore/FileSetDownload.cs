using System.Collections;

namespace Tessarin;

/// <summary>
/// A download of a set of assets from the store, with progress (0 to 1 of the bytes that were
/// missing), pause, resume and restart. It ends when every file is in place, or with the first
/// file that fails; a restart fetches what is still missing and resumes part files.
/// </summary>
public sealed class FileSetDownload
{
    private readonly AssetStore _store;
    private readonly string[] _assets;
    private List<AssetFileTransfer> _files = new();
    private long _needed;
    private int _run;

    internal FileSetDownload(AssetStore store, string[] assets)
    {
        _store = store;
        _assets = assets;
    }

    public IReadOnlyList<string> Assets => _assets;
    public bool IsDone { get; private set; }
    public bool IsSuccess { get; private set; }
    public string? Error { get; private set; }
    public bool IsPaused { get; private set; }
    public float Progress { get; private set; }

    /// <summary>Told the progress whenever it changes, on the main thread.</summary>
    public event Action<float>? ProgressChanged;

    /// <summary>Told once when a run ends, either way.</summary>
    public event Action<FileSetDownload>? Completed;

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    /// <summary>Starts over after a failure: what is in place stays, part files are resumed.</summary>
    public void Restart()
    {
        if (!IsDone) return;
        IsDone = false;
        IsSuccess = false;
        Error = null;
        Begin();
    }

    internal void Begin()
    {
        int run = ++_run;
        _files = new List<AssetFileTransfer>();
        _needed = 0;
        foreach (string path in _assets)
        {
            if (_store.IsSimulation) continue;
            if (_store.Manifest.Find(path) is not { } entry)
            {
                Fail($"the asset \"{path}\" is not in the manifest");
                return;
            }
            if (_store.IsDownloaded(path)) continue;
            if (_store.Offline)
            {
                Fail("offline");
                return;
            }
            var t = _store.TransferFor(entry);
            t.AddUser(this);
            _files.Add(t);
            _needed += entry.Size;
        }
        if (_files.Count == 0)
        {
            SetProgress(1f);
            End(null);
            return;
        }
        if (_store.Driver() is not { } driver)
        {
            Fail("no engine is running");
            return;
        }
        driver.StartRoutine(Watch(run));
    }

    private IEnumerator Watch(int run)
    {
        while (run == _run && !IsDone)
        {
            long received = _files.Sum(f => Math.Min(f.Received, f.Entry.Size));
            SetProgress(_needed > 0 ? Math.Clamp((float)((double)received / _needed), 0f, 1f) : 1f);
            if (_files.FirstOrDefault(f => f.IsOver && !f.Succeeded) is { } failed)
            {
                Fail($"{failed.Entry.Path}: {failed.Error}");
                yield break;
            }
            if (_files.All(f => f.Succeeded))
            {
                SetProgress(1f);
                End(null);
                yield break;
            }
            yield return null;
        }
    }

    private void Fail(string error) => End(error);

    private void End(string? error)
    {
        if (IsDone) return;
        foreach (var f in _files) f.RemoveUser(this);
        IsDone = true;
        IsSuccess = error is null;
        Error = error;
        if (error is not null) Tessarin.Logger.Warning("[AssetStore] download of " + _assets.Length + " assets failed: " + error);
        Completed?.Invoke(this);
    }

    private void SetProgress(float p)
    {
        if (p == Progress) return;
        Progress = p;
        ProgressChanged?.Invoke(p);
    }
}
