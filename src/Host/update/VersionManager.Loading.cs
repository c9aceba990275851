using System.Collections;
using Orvenkit.Engine;
using Orvenkit.Engine.Animation;
using Orvenkit.Engine.UI;

namespace Tessarin;

public sealed partial class VersionManager
{
    /// <summary>Loaded assets not yet handed to <see cref="UnloadAll"/>.</summary>
    public readonly List<object> cached = new();
    /// <summary>Key → assets waiting to be released.</summary>
    public readonly Dictionary<string, object[]> cachedRelease = new(StringComparer.Ordinal);
    private readonly List<(string Key, double At)> releases = new();

    /// <summary>Seeds the suffix drawn for a taken release key; tests set it.</summary>
    internal static Random KeyRandom = new();

    /// <summary>The asset at <paramref name="path"/> through the store, kept in <see cref="cached"/>; null when it is missing or of another type.</summary>
    public static object? Load(string path, Type? type = null)
    {
        if (Runner() is not { } m) return null;
        if (Store.Load(path) is not { } asset) return null;
        if (type is not null && !type.IsInstanceOfType(asset))
        {
            Logger.Error($"[VersionManager] {path} is a {asset.GetType().Name}, not a {type.Name}");
            Store.Release(asset);
            return null;
        }
        m.cached.Add(asset);
        return asset;
    }

    public static string? LoadTextAsset(string path) => ResourceManager.TextOf(Load(path, typeof(TextResource)));

    public static AudioClip? LoadAudioClip(string path) => Load(path, typeof(AudioClip)) as AudioClip;

    /// <summary>The picture at <paramref name="path"/>, for a picture widget.</summary>
    public static Texture2D? LoadUITexture(string path) => Load(path, typeof(Texture2D)) as Texture2D;

    public static SceneObject? LoadAndInstance(string path)
    {
        if (Load(path, typeof(Template)) is not Template template) return null;
        var copy = ResourceManager.InstanceSceneObject(template, null, null);
        if (copy is null) return null;
        copy.Name = copy.Name.Replace("(Clone)", "");
        AssetEnvironment.ApplyLanguage?.Invoke(path, copy);
        InitCallBack?.Invoke(path, copy);
        return copy;
    }

    public static SceneObject? LoadAndInstance(string path, SceneObject? parent) => LoadAndInstance(path, "", parent);

    public static SceneObject? LoadAndInstance(string path, string name, SceneObject? parent)
    {
        var copy = LoadAndInstance(path);
        if (copy is null) return null;
        if (parent is not null)
        {
            copy.Transform.SetParent(parent.Transform, false);
            copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        if (!string.IsNullOrEmpty(name)) copy.Name = name;
        InitCallBack?.Invoke(path, copy);
        return copy;
    }

    /// <summary>Loads in the background; then keeps the asset, instantiates a template inactive and tells the resource manager's init callback.</summary>
    public static StoreLoad? LoadAsync(string path, Type? type = null)
    {
        if (Runner() is not { } m) return null;
        var load = Store.LoadAsync(path);
        load.Completed += _ => m.LoadAsyncDone(load, type);
        return load;
    }

    private void LoadAsyncDone(StoreLoad load, Type? type)
    {
        if (load.Asset is not { } asset) return;
        cached.Add(asset);
        if (type is not null && type != typeof(TextureWidget) && !type.IsInstanceOfType(asset))
        {
            Logger.Error($"[VersionManager] {load.Path} is a {asset.GetType().Name}, not a {type.Name}");
            return;
        }
        object told = asset;
        if (asset is Template template && ResourceManager.InstanceSceneObject(template, null, null) is { } copy)
        {
            copy.SetActive(false);
            AssetEnvironment.ApplyLanguage?.Invoke(load.Path, copy);
            told = copy;
        }
        ResourceManager.InitCallBack?.Invoke(load.Path, told);
    }

    public static StoreLoad? LoadAudioClipAsync(string path) => LoadKept(path);

    public static StoreLoad? LoadAndInstanceAsync(string path) => LoadKept(path);

    public static StoreLoad? LoadUITextureAsync(string path)
    {
        var first = LoadKept(path);
        LoadAsync(path, typeof(TextureWidget));
        return first;
    }

    /// <summary>A background load only; the asset is kept until the next <see cref="UnloadAll"/>.</summary>
    private static StoreLoad? LoadKept(string path)
    {
        if (Runner() is not { } m) return null;
        var load = Store.LoadAsync(path);
        load.Completed += _ =>
        {
            if (load.Asset is { } a) m.cached.Add(a);
        };
        return load;
    }

    /// <summary>Files every kept asset under a new key and releases them after <paramref name="waitTime"/> seconds.</summary>
    public static void UnloadAll(float waitTime)
    {
        if (Runner() is not { } m || m.cached.Count == 0) return;
        string frame = m.Engine.Time.FrameCount.ToString();
        string key = frame;
        // A suffix that is taken too is drawn again.
        while (m.cachedRelease.ContainsKey(key)) key = frame + KeyRandom.Next(1, 1001);
        m.cachedRelease[key] = m.cached.ToArray();
        m.cached.Clear();
        m.releases.Add((key, m.Engine.Time.Time + waitTime));
    }

    private void UpdateReleases()
    {
        for (int i = 0; i < releases.Count; i++)
        {
            var (key, at) = releases[i];
            if (Engine.Time.Time < at - 1e-6) continue;
            releases.RemoveAt(i--);
            if (!cachedRelease.Remove(key, out var assets))
            {
                Logger.Error("Version ReleaseCache error. not found key=" + key);
                continue;
            }
            foreach (var a in assets) Store.Release(a);
        }
    }

    /// <summary>Plays the clip <paramref name="animationKey"/> on <paramref name="obj"/>, loading it from <paramref name="animationPath"/> first when the object lacks it.</summary>
    public static void PlayAnimation(SceneObject? obj, string animationKey, string animationPath, bool ignoreTimeScale)
    {
        if (obj is null || !obj.IsAlive)
        {
            Logger.Error("[VersionManager] PlayAnimation: no object");
            return;
        }
        var animation = obj.GetComponent<ClipAnimation>() ?? obj.AddComponent<ClipAnimation>();
        if (animation.GetClip(animationKey) is null)
        {
            if (Load(animationPath, typeof(AnimationClip)) is not AnimationClip clip) return;
            animation.AddClip(clip, animationKey);
        }
        if (ignoreTimeScale)
        {
            var driver = obj.GetComponent<RealTimeAnimationDriver>();
            if (driver is null) driver = obj.AddComponent<RealTimeAnimationDriver>();
            else driver.ResetTime();
            driver.Enabled = true;
        }
        animation.Play(animationKey);
    }
}
