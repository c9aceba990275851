using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Tweening;

namespace Tessarin;

public delegate void OnBattbleEndDelegate();

/// <summary>
/// The cockfight's match controller. The scripts hand it the server's result; it loads the two
/// fighters, plans when the exchanges happen, steps the fighters' machines, the camera, the health
/// bars and the sounds on the fixed step, and reports the end once per fight. The outcome is never
/// computed here: the damage list decides who falls. Main thread only.
/// </summary>
public sealed partial class ZaDareControl : Component
{
    public static readonly Vector3 CameraHome = new(0, 0, -4.5f);

    /// <summary>The interface camera the fight view and health bars hang under; the host's child camera unless set.</summary>
    public static Func<Camera?> FindUiCamera { get; set; } = () => IMO.ChildCamera?.GetComponent<Camera>();

    public static ZaDareControl? Instance { get; private set; }

    public OnBattbleEndDelegate? OnBattbleEnd { get; set; } = () => { };
    public CockControl?[] cocks { get; } = new CockControl?[2];
    public Transform? CameraRoot { get; set; }
    public Camera3D? mainCamera { get; set; }
    public Camera3D? renderCamera { get; set; }
    public Transform? UiView { get; set; }
    public bool isPlay { get; private set; }
    public bool IsPlay => isPlay;
    public float playTime { get; set; }
    public int BattleResult { get; set; }
    public float EndTime { get; set; }
    public Randomf? randomf { get; private set; }
    public Transform[] effectLights { get; set; } = Array.Empty<Transform>();
    public List<AttackRound> attackRounds { get; set; } = new();
    public bool nowMute { get; private set; }
    public bool isShow { get; private set; }
    public bool isMute { get; set; }

    private bool _isMoveCamara;
    private Vector3 _center, _side, _newPos;
    private readonly List<AudioSource> _audioSources = new();
    private bool _ended;

    /// <summary>Where models, views, effects and sounds come from.</summary>
    public ICockfightAssets Assets { get; set; } = CockfightAssets.Current;

    /// <summary>Counts fights: a callback of an earlier fight sees another number and does nothing.</summary>
    public int FightId { get; private set; }

    /// <summary>Every sound played, with its place; for the fight's trace.</summary>
    public event Action<string, Vector3>? SoundPlayed;

    public bool IsMovingCamera => _isMoveCamara;

    protected override void OnCreate()
    {
        Instance = this;
        if (mainCamera is not null) CameraRoot ??= mainCamera.Transform.Parent;
        var uiParent = FindUiCamera()?.Transform.Parent;
        UiView = Assets.LoadAndInstance(CockfightPaths.FightView, uiParent)?.Transform;
        if (UiView is null) Logger.Error("ZaDareControl: the fight view could not be loaded");
        // The view shows what the render camera draws.
        else if (UiView.SceneObject.GetComponentInChildren<Camera3DView>(true) is { Camera: null } picture) picture.Camera = renderCamera;
    }

    public void ResetGame(int cockId1, int cockId2, int randSeed)
    {
        _isMoveCamara = false;
        NewFight();
        int[] ids = { cockId1, cockId2 };
        for (int slot = 0; slot < 2; slot++)
        {
            if (cocks[slot] is { IsAlive: true } kept && kept.Id == ids[slot]) continue;
            if (cocks[slot] is { IsAlive: true } old) old.Delete();
            cocks[slot] = LoadCock(ids[slot]);
        }
        randomf = new Randomf(randSeed);
        var positions = new[] { new Vector3(-3, 0, 0), new Vector3(3, 0, 0) };
        var rotations = new[] { new Vector3(0, 90, 0), new Vector3(0, -90, 0) };
        for (int slot = 0; slot < 2; slot++)
        {
            // Drawn for an empty slot too, so the other fighter's seed does not depend on it.
            int seed = randomf.Range(1000000, 2147483647);
            if (cocks[slot] is not { } cock)
            {
                Logger.Error($"ZaDareControl.ResetGame: slot {slot} has no fighter (model {ids[slot]} did not load)");
                continue;
            }
            cock.Init(slot, positions[slot], rotations[slot], cocks[1 - slot], seed, UiView);
        }
        foreach (var light in effectLights)
        {
            if (light is not { IsAlive: true }) continue;
            light.KillTweens();
            int angle = randomf.Range(30, 60);
            int seconds = randomf.Range(4, 9);
            light.LocalRotateTo(new Vector3(0, 0, angle), seconds).SetLoops(-1, LoopType.Yoyo);
        }
    }

    public CockControl? LoadCock(int id)
    {
        var instance = Assets.LoadAndInstance(string.Format(CockfightPaths.Cock, id), Transform);
        if (instance is null) return null;
        var cock = instance.GetComponent<CockControl>();
        if (cock is null)
        {
            Logger.Error($"ZaDareControl.LoadCock: model {id} has no CockControl");
            instance.Destroy();
            return null;
        }
        cock.Id = id;
        cock.Controller = this;
        return cock;
    }

    public void InitCockData(int index, int hp, float speed, float runSpeed, float atkRange)
    {
        if (Slot(index, nameof(InitCockData)) is { } cock) cock.InitData(hp, speed, runSpeed, atkRange);
    }

    /// <summary>The fighter in slot <paramref name="index"/>; an empty or unknown slot is logged and gives null.</summary>
    private CockControl? Slot(int index, string caller)
    {
        if (index is < 0 or > 1)
        {
            Logger.Error($"ZaDareControl.{caller}: no slot {index}");
            return null;
        }
        if (cocks[index] is { IsAlive: true } cock) return cock;
        Logger.Error($"ZaDareControl.{caller}: slot {index} is empty; skipped");
        return null;
    }

    private bool BothFighters => cocks[0] is { IsAlive: true } && cocks[1] is { IsAlive: true };

    public void GameOver()
    {
        if (_ended) return;
        _ended = true;
        foreach (var cock in LiveCocks()) cock.KillSequences();
        foreach (var cock in LiveCocks()) cock.GameOver();
        isPlay = false;
        if (isShow)
        {
            Engine.Time.TimeScale = 0.1f;
            this.SetTimer(0.2f, () => Engine.Time.TimeScale = 1f);
        }
        if (OnBattbleEnd is { } end)
        {
            try { end(); }
            catch (Exception e) { Logger.Error("ZaDareControl.OnBattbleEnd failed: " + e); }
            return;
        }
        if (renderCamera is { IsAlive: true }) renderCamera.TargetTexture = null;
        if (UiView is { IsAlive: true } view) view.SceneObject.Destroy();
        SceneObject.Destroy();
    }

    public void Show(bool value)
    {
        isShow = value && OnBattbleEnd is not null;
        nowMute = value && isMute;
        foreach (var cock in LiveCocks()) cock.Show(isShow);
        if (CameraRoot is { IsAlive: true } root) root.SceneObject.SetActive(isShow);
        if (UiView is { IsAlive: true } view) view.SceneObject.SetActive(isShow);
    }

    public void Exit()
    {
        Show(false);
        this.KiilAllTimer();
        Engine.Time.TimeScale = 1f;
    }

    public void NextAttackRound()
    {
        if (attackRounds.Count > 0) attackRounds.RemoveAt(0);
        if (attackRounds.Count == 0) GameOver();
    }

    public void PlaySound(string audioPath, Vector3 pos, float spatialBlend, bool loop)
    {
        if (!nowMute) return;
        if (string.IsNullOrEmpty(audioPath))
        {
            Logger.Error("ZaDareControl.PlaySound: no audio path");
            return;
        }
        var clip = Assets.LoadAudioClip(audioPath);
        if (clip is null)
        {
            Logger.Warning("ZaDareControl.PlaySound: no clip " + audioPath);
            return;
        }
        var source = _audioSources.FirstOrDefault(s => s.IsAlive && !s.IsPlaying);
        if (source is null)
        {
            var holder = new SceneObject(Engine, "Audio", SceneObject);
            source = holder.AddComponent<AudioSource>();
            _audioSources.Add(source);
        }
        source.Transform.Position = pos;
        source.SpatialBlend = spatialBlend;
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
        SoundPlayed?.Invoke(audioPath, pos);
    }

    /// <summary>The destruction step: timers stopped, the fight view gone, normal time again.</summary>
    public void DestroyBattle()
    {
        this.KiilAllTimer();
        if (UiView is { IsAlive: true } view) view.SceneObject.Destroy();
        if (IsAlive) Engine.Time.TimeScale = 1f;
    }

    protected override void OnDestroy()
    {
        DestroyBattle();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    internal IEnumerable<CockControl> LiveCocks()
    {
        foreach (var c in cocks)
            if (c is { IsAlive: true }) yield return c;
    }

    private void NewFight()
    {
        FightId++;
        _ended = false;
    }

    /// <summary>Places an effect under the controller at <paramref name="like"/>'s position and local rotation, removed after <paramref name="life"/> seconds.</summary>
    internal void SpawnEffect(string path, float life, Transform like)
    {
        var fx = SpawnEffectAt(path, life, like.Position);
        if (fx is not null) fx.Transform.LocalRotation = like.LocalRotation;
    }

    internal SceneObject? SpawnEffectAt(string path, float life, Vector3 position)
    {
        var fx = Assets.LoadAndInstance(path, Transform);
        if (fx is null) return null;
        fx.Transform.Position = position;
        FightTweens.After(Engine, life, () => fx.Destroy());
        return fx;
    }

    /// <summary>Shakes the camera root downwards by <paramref name="strength"/>, after <paramref name="delay"/> seconds.</summary>
    internal void ShakeCamera(float strength, float delay)
    {
        if (CameraRoot is not { IsAlive: true } root) return;
        // Seeded from the fight's step count: the shake is repeatable and takes no draw from any generator.
        int seed = unchecked((int)Engine.FixedStepCount * 31 + FightId);
        root.ShakePosition(0.1f, new Vector3(0, -strength, 0), 10, 90f, true, seed).SetDelay(delay).OnFightClock();
    }
}
