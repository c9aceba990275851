using Orvenkit.Engine;

namespace Tessarin;

/// <summary>A call of the asset store that ends later, on the main thread; routines can yield it.</summary>
public class StoreOperation : AsyncOperation
{
    /// <summary>Null on success.</summary>
    public string? Error { get; private set; }
    public bool IsSuccess => IsDone && Error is null;

    internal void Finish(string? error = null)
    {
        if (IsDone) return;
        Error = error;
        Complete();
    }

    internal void Report(float progress)
    {
        if (!IsDone) Progress = progress;
    }
}

/// <summary>The result of a check for a newer manifest: the bytes to fetch (0 when the local one is current).</summary>
public sealed class StoreCheck : StoreOperation
{
    public long BytesToDownload { get; internal set; }
    internal AssetManifest? Pending;
    internal string? PendingText;
}

/// <summary>The remaining and total bytes of a set of assets.</summary>
public sealed class StoreSizeQuery : StoreOperation
{
    public long Remaining { get; internal set; }
    public long Total { get; internal set; }
}

/// <summary>A background load; <see cref="Asset"/> is set when it succeeded.</summary>
public sealed class StoreLoad : StoreOperation
{
    public StoreLoad(string path) => Path = path;
    public string Path { get; }
    public object? Asset { get; internal set; }
}

/// <summary>Runs the store's routines; made on first use and kept across scene loads.</summary>
public sealed class AssetStoreDriver : Component
{
    internal static AssetStoreDriver? For(GameEngine? engine)
    {
        if (engine is null) return null;
        if (engine.FindFirst<AssetStoreDriver>() is { IsAlive: true } found) return found;
        var o = new SceneObject(engine, nameof(AssetStoreDriver));
        o.SurviveSceneLoads();
        return o.AddComponent<AssetStoreDriver>();
    }
}
