/*
 * Shows a FrameAnimation on a SpriteWidget by changing its sprite name as time passes. Creation
 * starts the Load routine, which gathers animation, widget and atlas and then sets isInited; until
 * then Update does nothing and Play only leaves a request. Play rewinds and sets Ready, Update
 * waits out the delay, steps the frames and counts loops, and Finish raises onFinish. Progress
 * between ticks lives in state, frameIndex and passTime.
 */
using System.Collections;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// Plays a frame animation on the sprite beside it: after a start delay each frame stays its
/// <c>Delta</c>, loops count down (with an optional pause on the last frame) and the end reports.
/// </summary>
public sealed class FrameAnimPlayer : Component
{
    static FrameAnimPlayer() => SlotsEvents.Register();

    /// <summary>Finds the atlas of a frame-effect resource ("FrameEffect/" + name); the game's bundles replace it.</summary>
    public static Func<string, Atlas?> LoadAtlas { get; set; } = DefaultAtlas;

    public string AnimationName { get; set; } = "";
    public float StartDelay { get; set; }
    public TextResource? ConfigText { get; set; }
    public Action<SceneObject>? onFinish { get; set; }
    public bool IsAutoPlay { get; set; } = true;
    public FrameAnimPlayState state { get; set; }
    public bool IsLoopInterval { get; set; }
    public FrameAnimation? anim { get; set; }
    public SpriteWidget? sprite { get; set; }
    /// <summary>
    /// Seconds spent in the current stage, be it the delay, a frame or the loop pause; each stage
    /// subtracts only its own length, so a surplus runs into the next.
    /// </summary>
    public float passTime { get; set; }
    public int frameIndex { get; set; }
    public bool isInited { get; set; }

    /// <summary>
    /// The configured loop count, kept because Update counts anim.LoopTimes down and Play has to
    /// restore it.
    /// </summary>
    private int _loopTimes;
    /// <summary>
    /// Kept because Finish clears the sprite's atlas when EndRemove is set; Play puts it back from
    /// here.
    /// </summary>
    private Atlas? _atlas;

    protected override void OnCreate()
    {
        if (string.IsNullOrEmpty(AnimationName))
        {
            Logger.Error("FrameAnimPlayer.AnimationName must not be empty.");
            return;
        }
        StartRoutine(Load());
    }

    private IEnumerator Load()
    {
        if (ConfigText is not null) anim = FrameAnimation.Parse(ConfigText.Text);
        if (anim is null) { Logger.Error($"FrameAnimPlayer {AnimationName}: the config gives no animation"); yield break; }
        if (anim.Frames.Count > 0 && anim.Frames.All(f => !(f.Delta > 0)))
        {
            // Frames that take no time would be stepped through forever.
            Logger.Error($"FrameAnimPlayer {AnimationName}: every frame lasts 0 seconds or less; refused");
            anim = null;
            yield break;
        }
        sprite ??= GetComponent<SpriteWidget>();
        if (sprite is null) { Logger.Error($"FrameAnimPlayer {AnimationName}: the sprite widget is missing"); yield break; }
        if (sprite.Atlas is null)
        {
            var atlas = LoadAtlas(AnimationName);
            if (atlas is null) { Logger.Error($"FrameAnimPlayer: 没有打资源。{FrameAnimData.ResourcePrefix}{AnimationName}"); yield break; }
            sprite.Atlas = atlas;
        }
        _atlas = sprite.Atlas;
        _loopTimes = anim.LoopTimes;
        sprite.Width = anim.width;
        sprite.Height = anim.height;
        if (anim.Frames.Count == 0)
        {
            Logger.Error($"FrameAnimPlayer {AnimationName}: the animation has no frame");
            yield return null;
            // The component may have been destroyed during the one-frame wait.
            if (!IsAlive) yield break;
        }
        else ShowFrame();
        isInited = true;
        if (IsAutoPlay) Play();
    }

    public void Play()
    {
        // Loading has not finished, so the request is kept in IsAutoPlay and Load calls Play at
        // its end.
        if (!isInited) { IsAutoPlay = true; return; }
        frameIndex = 0;
        passTime = 0f;
        IsLoopInterval = false;
        if (anim is not null) anim.LoopTimes = _loopTimes;
        if (sprite is not null && sprite.Atlas is null && _atlas is not null) sprite.Atlas = _atlas;
        if (anim is null || anim.Frames.Count == 0)
        {
            Logger.Error($"FrameAnimPlayer {AnimationName}: the animation has no frame");
            return;
        }
        ShowFrame();
        state = FrameAnimPlayState.Ready;
    }

    protected override void Update()
    {
        if (!isInited || anim is not { Frames.Count: > 0 } a) return;
        float dt = Engine.Time.DeltaTime;
        if (state == FrameAnimPlayState.Ready)
        {
            passTime += dt;
            if (passTime <= StartDelay) return;
            passTime -= StartDelay;
            state = FrameAnimPlayState.Playing;
        }
        if (state != FrameAnimPlayState.Playing) return;
        passTime += dt;
        if (IsLoopInterval)
        {
            if (passTime < a.LoopInterval) return;
            IsLoopInterval = false;
            passTime -= a.LoopInterval;
            ShowFrame();
        }
        // One long tick may cover several frames. With deltas of 0.1 and passTime 0.25 at frame 0,
        // two passes leave 0.05 and frame 2 showing.
        while (!IsLoopInterval && passTime > a.Frames[frameIndex].Delta)
        {
            passTime -= a.Frames[frameIndex].Delta;
            frameIndex++;
            if (frameIndex >= a.Frames.Count)
            {
                // The index returns to 0 but ShowFrame is held back, so the last frame stays
                // visible until the pause has run out.
                if (a.LoopInterval > 0) IsLoopInterval = true;
                frameIndex = 0;
                a.LoopTimes--;
                // LoopTimes 3 gives three passes; 0 or 1 gives a single one, as the count drops
                // before the test. IsLoop ignores the count.
                if (!a.IsLoop && a.LoopTimes <= 0) { Finish(); return; }
            }
            if (!IsLoopInterval) ShowFrame();
        }
    }

    private void Finish()
    {
        frameIndex = 0;
        // The end state is set before the report, so a listener may call Play to start again;
        // Update returns straight after and leaves that new state alone.
        state = FrameAnimPlayState.End;
        if (anim!.EndRemove && sprite is not null) sprite.Atlas = null;
        SlotsEvents.Raise(SlotsEvents.OnFrameAnimFinish, onFinish, SceneObject);
    }

    private void ShowFrame()
    {
        if (sprite is not null && anim is { Frames.Count: > 0 }) sprite.SpriteName = anim.Frames[frameIndex].Name;
    }

    private static Atlas? DefaultAtlas(string name) =>
        UIAssets.FindAtlas(FrameAnimData.ResourcePrefix + name) ?? UIAssets.FindAtlas(name);
}
