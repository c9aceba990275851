/*
 * Carries one manifest asset from request to finished file as a coroutine that every outcome
 * leaves through End. Run waits for a store slot and an unpaused user, downloads into the part
 * file, checks its size and, in hash mode, its MD5, then moves it into place and records it with
 * the store. Downloads sharing the transfer only change the user list; Run looks at that list each
 * time it resumes, so pausing needs no call here.
 */
using System.Collections;
using System.Security.Cryptography;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The transfer of one asset file, shared by every file-set download that needs it. The body goes
/// to a part file named after the file's digest and is resumed by range; a whole part file is
/// checked and then renamed over the asset. It pauses while every download using it is paused.
/// </summary>
internal sealed class AssetFileTransfer
{
    private readonly AssetStore _store;
    private readonly List<FileSetDownload> _users = new();

    public AssetFileTransfer(AssetStore store, AssetManifestEntry entry)
    {
        _store = store;
        Entry = entry;
    }

    public AssetManifestEntry Entry { get; }
    public bool IsOver { get; private set; }
    public bool Succeeded { get; private set; }
    public string? Error { get; private set; }

    /// <summary>Bytes of the file held so far, the part file's included.</summary>
    public long Received { get; private set; }

    public void AddUser(FileSetDownload set)
    {
        // List.Remove takes out one occurrence, so a duplicate would go on counting after its
        // download had left.
        if (!_users.Contains(set)) _users.Add(set);
    }

    public void RemoveUser(FileSetDownload set) => _users.Remove(set);

    // With nobody left it goes on: a stopped group's files are still wanted later.
    private bool Wanted => _users.Count == 0 || _users.Any(u => !u.IsPaused);

    public void Begin()
    {
        // Without a driver the transfer ends before Begin returns, so TransferFor can hand out one
        // that is already over.
        if (_store.Driver() is not { } driver)
        {
            End("no engine is running");
            return;
        }
        driver.StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        string? file = _store.LocalFile(Entry.Path);
        if (file is null)
        {
            End($"the asset path \"{Entry.Path}\" leads outside the download folder");
            yield break;
        }
        string part = AssetStore.PartPath(file, Entry);
        Received = FileLength(part);
        // Each pass sends one request. Only a pause leads to another pass; an error ends the
        // transfer but leaves the part file for a later one to resume.
        while (true)
        {
            while (!Wanted || !_store.HasSlot(this)) yield return null;
            // Checked after the wait, so going offline while queued or paused ends the transfer
            // before it sends.
            if (_store.Offline)
            {
                End("offline");
                yield break;
            }
            var request = WebRequest.Get(_store.AddressOf(Entry.Path));
            request.DownloadPath = part;
            request.ResumeDownload = true;
            request.MaxResponseBytes = Math.Min(Entry.Size, _store.MaxAssetBytes);
            request.IdleTimeout = HostSettings.Current.DownloadIdleTimeoutSeconds;
            using var op = request.Send();
            bool paused = false;
            while (!op.IsDone)
            {
                if (!Wanted && !paused)
                {
                    // Remembered even if a user resumes before the aborted request is done; the
                    // outer loop then sends a new one.
                    paused = true;
                    op.Abort();
                }
                // With 600 bytes resumed and 150 fetched since, this shows 750.
                Received = op.ResumedFrom + op.DownloadedBytes;
                yield return null;
            }
            Received = FileLength(part);
            if (paused) continue;
            if (op.Error is { } error)
            {
                End(error);
                yield break;
            }
            break;
        }

        // Applies in both verify modes and comes before hashing: with 1000 bytes listed and 990 on
        // disk, no digest is computed.
        if (FileLength(part) != Entry.Size)
        {
            ScriptFilePath.TryDelete(part);
            End($"the file has {FileLength(part)} bytes, the manifest lists {Entry.Size}");
            yield break;
        }
        if (_store.VerifyMode == AssetVerifyMode.Hash)
        {
            var digest = Task.Run(() => Md5Of(part));
            while (!digest.IsCompleted) yield return null;
            // Result would throw for a failed task; null never equals the listed digest, so an
            // unreadable file counts as a mismatch.
            string? got = digest.IsCompletedSuccessfully ? digest.Result : null;
            if (got != Entry.Md5)
            {
                // A wrong part file would only ever be resumed into another wrong file.
                ScriptFilePath.TryDelete(part);
                Received = 0;
                Logger.Warning($"[AssetStore] {Entry.Path}: digest {got ?? "unreadable"} does not match the manifest's {Entry.Md5}; the file is dropped");
                End("digest mismatch");
                yield break;
            }
        }
        try
        {
            File.Move(part, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            End("the file could not be moved into place: " + e.Message);
            yield break;
        }
        // Recorded only after the move, so the record never names a file still under its part
        // name.
        _store.MarkDownloaded(Entry);
        Received = Entry.Size;
        Succeeded = true;
        End(null);
    }

    private void End(string? error)
    {
        // The first outcome stands. IsOver is set before the store is told, which frees the slot
        // for the next in the queue.
        if (IsOver) return;
        IsOver = true;
        Error = error;
        if (error is not null) _store.Trace($"{Entry.Path}: {error}");
        _store.TransferEnded(this);
    }

    private static long FileLength(string path)
    {
        try
        {
            var f = new FileInfo(path);
            return f.Exists ? f.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static string Md5Of(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
        // Lower case matters: Run compares this ordinally with the digest Parse has lowered.
        return Convert.ToHexStringLower(MD5.HashData(s));
    }
}
