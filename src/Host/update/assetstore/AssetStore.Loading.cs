using System.Collections;
using Orvenkit.Engine;
using Orvenkit.Engine.Animation;

namespace Tessarin;

public sealed partial class AssetStore
{
    private sealed class Held
    {
        public required string Path;
        public required object Asset;
        public int Refs;
    }

    private readonly Dictionary<string, Held> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<object, Held> _heldByAsset = new(ReferenceEqualityComparer.Instance);

    /// <summary>How many loads of <paramref name="path"/> are not released yet.</summary>
    public int ReferenceCount(string path) => _held.TryGetValue(path, out var h) ? h.Refs : 0;

    /// <summary>
    /// The asset, decoded by its file ending (.png/.jpg texture, .template template, .wav clip,
    /// .anim animation clip, anything else text); null (logged) when it is not here or does not decode.
    /// Each load counts a reference that <see cref="Release"/> gives back.
    /// </summary>
    public object? Load(string path)
    {
        if (_held.TryGetValue(path ?? "", out var held))
        {
            held.Refs++;
            return held.Asset;
        }
        if (FileOf(path) is not { } file) return null;
        object? asset;
        try
        {
            asset = Decode(path!, File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error($"[AssetStore] {path} could not be read: {e.Message}");
            return null;
        }
        return asset is null ? null : Hold(path!, asset);
    }

    /// <summary>Reads and decodes in the background; the result is held as by <see cref="Load"/>.</summary>
    public StoreLoad LoadAsync(string path)
    {
        var op = new StoreLoad(path ?? "");
        if (_held.ContainsKey(op.Path) || FileOf(op.Path) is not { } file || Driver() is not { } driver)
        {
            op.Asset = _held.ContainsKey(op.Path) ? Load(op.Path) : null;
            op.Finish(op.Asset is null ? $"the asset \"{path}\" cannot be loaded" : null);
            return op;
        }
        var work = Task.Run(() => Decode(op.Path, File.ReadAllBytes(file)));
        driver.StartRoutine(FinishLoad(op, work));
        return op;
    }

    private IEnumerator FinishLoad(StoreLoad op, Task<object?> work)
    {
        while (!work.IsCompleted) yield return null;
        object? asset = work.IsCompletedSuccessfully ? work.Result : null;
        if (!work.IsCompletedSuccessfully) Logger.Error($"[AssetStore] {op.Path} could not be read: {work.Exception?.GetBaseException().Message}");
        // Loaded meanwhile by a plain load: one asset per path.
        op.Asset = _held.ContainsKey(op.Path) ? Load(op.Path) : asset is null ? null : Hold(op.Path, asset);
        op.Finish(op.Asset is null ? $"the asset \"{op.Path}\" cannot be loaded" : null);
    }

    /// <summary>Gives back one reference; the last one drops the asset (a clip's samples are freed).</summary>
    public void Release(object? asset)
    {
        if (asset is null || !_heldByAsset.TryGetValue(asset, out var held)) return;
        if (--held.Refs > 0) return;
        _held.Remove(held.Path);
        _heldByAsset.Remove(asset);
        if (asset is AudioClip clip) clip.Unload();
    }

    private object Hold(string path, object asset)
    {
        var held = new Held { Path = path, Asset = asset, Refs = 1 };
        _held[path] = held;
        _heldByAsset[asset] = held;
        return asset;
    }

    /// <summary>The file an asset loads from: the verified download, or in simulation the folder's file (its "@@" variant first).</summary>
    private string? FileOf(string? path)
    {
        if (IsSimulation)
        {
            if (SimulationFile(path) is { } sim) return sim;
            Logger.Error($"[AssetStore] {path} is not in the simulation folder");
            return null;
        }
        if (path is null || !IsDownloaded(path))
        {
            Logger.Error($"[AssetStore] {path} is not downloaded");
            return null;
        }
        return LocalFile(path);
    }

    private string? SimulationFile(string? path)
    {
        if (!AssetManifest.IsStorePath(path) || string.IsNullOrEmpty(SimulationFolder)) return null;
        string? plain;
        try { plain = SafePath.Combine(SimulationFolder, path!); }
        catch (ArgumentException) { return null; }
        if (AppName.Length > 0)
        {
            string variant = Path.Combine(Path.GetDirectoryName(plain)!, Path.GetFileNameWithoutExtension(plain) + "@@" + AppName + Path.GetExtension(plain));
            if (File.Exists(variant)) return variant;
        }
        return File.Exists(plain) ? plain : null;
    }

    private static object? Decode(string path, byte[] bytes)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        string ext = Path.GetExtension(path).ToLowerInvariant();
        try
        {
            object? asset = ext switch
            {
                ".png" or ".jpg" or ".jpeg" => Texture2D.Decode(bytes, name),
                ".template" => Template.Parse(new TextResource(name, bytes).Text, name),
                ".wav" => WavFile.Decode(bytes, name),
                ".anim" => AnimationClip.Parse(new TextResource(name, bytes).Text, name),
                _ => new TextResource(name, bytes),
            };
            if (asset is null) Logger.Error($"[AssetStore] {path} does not decode as its file ending says");
            return asset;
        }
        catch (Exception e) when (e is TemplateFormatException or FormatException)
        {
            Logger.Error($"[AssetStore] {path} does not decode: {e.Message}");
            return null;
        }
    }
}
