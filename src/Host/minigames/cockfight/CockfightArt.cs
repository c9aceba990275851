using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Animation;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// The fight's own art, made when it is asked for: fighters (models 1 to <see cref="ModelCount"/>)
/// with their animator, health bar point and model child, the fight view, the health bars, the hit
/// effects and short synthesised sounds. Paths follow the game's bundle paths; an unknown path
/// gives null with a logged error, as a missing asset does.
/// </summary>
public sealed class CockfightArt : ICockfightAssets
{
    public const int ModelCount = 4;
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public SceneObject? LoadAndInstance(string path, Transform? parent)
    {
        var engine = parent?.Engine ?? GameEngine.Current;
        if (engine is null || string.IsNullOrEmpty(path)) return null;
        var made = path switch
        {
            CockfightPaths.FightView => FightView(engine, parent),
            CockfightPaths.HpBar => HealthBar(engine, parent),
            CockfightPaths.RunEffect or CockfightPaths.HitEffect or CockfightPaths.FinalHitEffect or CockfightPaths.HitFallLandEffect
                => Effect(engine, path, parent),
            _ => CockModel(engine, path, parent),
        };
        if (made is null) Logger.Error("CockfightArt: no asset " + path);
        return made;
    }

    public AudioClip? LoadAudioClip(string path)
    {
        if (string.IsNullOrEmpty(path) || !path.StartsWith("Assets/ZaDare/Art/Audio/", StringComparison.Ordinal) || !path.EndsWith(".mp3", StringComparison.Ordinal))
            return null;
        if (_clips.TryGetValue(path, out var clip)) return clip;
        return _clips[path] = Tone(path);
    }

    /// <summary>The model id of a fighter path, or 0 for another path.</summary>
    public static int ModelId(string path)
    {
        const string prefix = "Assets/ZaDare/Art/Prefabs/Cocks/Cock_", suffix = ".prefab";
        if (!path.StartsWith(prefix, StringComparison.Ordinal) || !path.EndsWith(suffix, StringComparison.Ordinal)) return 0;
        return int.TryParse(path.AsSpan(prefix.Length, path.Length - prefix.Length - suffix.Length), out int id) && id is >= 1 and <= ModelCount ? id : 0;
    }

    private static SceneObject Plain(GameEngine engine, string name, Transform? parent) =>
        new(engine, name, parent?.SceneObject);

    private static SceneObject? CockModel(GameEngine engine, string path, Transform? parent)
    {
        int id = ModelId(path);
        if (id == 0) return null;
        var root = Plain(engine, "Cock_" + id, parent);
        root.SetActive(false);
        var model = new SceneObject(engine, "model", root);
        model.AddComponent<Animator>().Controller = CockAnimator.Build();
        model.AddComponent<CockModel>().Style = id;
        new SceneObject(engine, "HpBarPoint", root).Transform.LocalPosition = new Vector3(0, 1.9f, 0);
        root.AddComponent<CockControl>();
        root.SetActive(true);
        return root;
    }

    /// <summary>The fight view: the arena's picture under everything else of the view.</summary>
    private static SceneObject FightView(GameEngine engine, Transform? parent)
    {
        var root = Plain(engine, "ZaDareFightView", parent);
        new SceneObject(engine, "Arena", root).AddComponent<Camera3DView>().RenderQueue = 1000;
        return root;
    }

    /// <summary>
    /// A health bar: a frame, the trailing damage and the health as sprites of the bundled atlas,
    /// and the plain quads that stand in while there is no atlas.
    /// </summary>
    private static SceneObject HealthBar(GameEngine engine, Transform? parent)
    {
        var root = Plain(engine, "HpBar", parent);
        root.SetActive(false);
        var background = Sprite(engine, "Bg", root, HpBarArt.Background(0), HpBarQuads.Width + 8, HpBarQuads.Height + 8, 0);
        var trail = new SceneObject(engine, "Hit", root).AddComponent<ProgressBar>();
        trail.IsInteractive = false;
        trail.Foreground = Sprite(engine, "Fill", trail.SceneObject, HpBarArt.Trail, HpBarQuads.Width, HpBarQuads.Height, 1);
        var bar = root.AddComponent<ProgressBar>();
        bar.IsInteractive = false;
        bar.Foreground = Sprite(engine, "Fill", root, HpBarArt.Fill, HpBarQuads.Width, HpBarQuads.Height, 2);
        var hp = root.AddComponent<HpBar>();
        hp.bgSprite = background;
        hp.hitSlider = trail;
        root.AddComponent<HpBarQuads>();
        root.SetActive(true);
        return root;
    }

    private static SpriteWidget Sprite(GameEngine engine, string name, SceneObject parent, string sprite, int width, int height, int depth)
    {
        var widget = new SceneObject(engine, name, parent).AddComponent<SpriteWidget>();
        widget.AtlasName = HpBarArt.AtlasName;
        widget.SpriteName = sprite;
        widget.Type = SpriteType.Sliced;
        widget.Width = width;
        widget.Height = height;
        widget.Depth = depth;
        return widget;
    }

    private static SceneObject Effect(GameEngine engine, string path, Transform? parent)
    {
        var o = Plain(engine, Path.GetFileNameWithoutExtension(path), parent);
        o.AddComponent<CockEffect>().Kind = Path.GetFileNameWithoutExtension(path);
        return o;
    }

    /// <summary>A short tone, its pitch from the file name, so every sound is told apart.</summary>
    private static AudioClip Tone(string path)
    {
        const int rate = 22050;
        string name = Path.GetFileNameWithoutExtension(path);
        int samples = rate / 5;
        var clip = AudioClip.Create(name, samples, 1, rate);
        float pitch = 220f + name.Sum(c => c) % 8 * 55f;
        var data = new float[samples];
        for (int i = 0; i < samples; i++)
            data[i] = 0.3f * MathF.Sin(2 * MathF.PI * pitch * i / rate) * (1f - i / (float)samples);
        clip.SetData(data, 0);
        return clip;
    }
}
