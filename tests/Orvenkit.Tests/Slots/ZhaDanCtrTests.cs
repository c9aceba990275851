/*
 * Drives one ZhaDanCtr effect through activation and two triggers on a headless engine, checking
 * visibility, playback and tween progress. The object tree is wired while its root is inactive;
 * activating the root hides both child parts, and a trigger shows them and starts them from the
 * beginning. Simulated time moves with StepSeconds, so the progress checks don't depend on the
 * speed of the machine.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Animation;
using Orvenkit.Engine.Headless;
using Orvenkit.Engine.Tweening;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Tests.Slots;

public sealed class ZhaDanCtrTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_bomb_shows_and_plays_its_parts_and_a_second_call_replays_them()
    {
        var e = _host.Engine;
        var root = new SceneObject(e, "Bomb");
        root.SetActive(false);
        var fx = new SceneObject(e, "Fx", root);
        fx.AddComponent<SpriteWidget>().Atlas = new Atlas("Boom", Texture2D.Solid(16, 16, Color.White, "Boom"), [new AtlasSprite("f0", 0, 0, 16, 16)]);
        var player = fx.AddComponent<FrameAnimPlayer>();
        player.AnimationName = "Boom";
        player.IsAutoPlay = false;
        player.ConfigText = new TextResource("Boom", System.Text.Encoding.UTF8.GetBytes(
            "{\"Name\":\"Boom\",\"width\":16,\"height\":16,\"LoopInterval\":0,\"IsLoop\":false,\"LoopTimes\":1,\"EndRemove\":false,\"Frames\":[{\"Name\":\"f0\",\"Delta\":0.5}]}"));
        var flash = new SceneObject(e, "Flash", root);
        flash.AddComponent<SpriteWidget>();
        var fade = flash.AddComponent<AlphaTweener>();
        fade.From = 1f;
        fade.To = 0f;
        fade.Duration = 1f;
        var scale = flash.AddComponent<ScaleTweener>();
        scale.From = Vector3.One;
        scale.To = new Vector3(2, 2, 2);
        scale.Duration = 1f;
        var clips = root.AddComponent<ClipAnimation>();
        clips.AddClip(new AnimationClip("shake", 1f, false, new[] { ("position.x", KeyframeCurve.FromSamples(new[] { 0f, 5f })) }), "shake");
        var bomb = root.AddComponent<ZhaDanCtr>();
        bomb.eap = player;
        bomb.anim = clips;
        bomb.animName = "shake";
        // The fade alone is listed; the scale tween on the same object is left out, yet allTweens
        // must hold both after activation.
        bomb.tweenAnim = new List<Tweener> { fade };
        root.SetActive(true);

        Assert.False(fx.ActiveSelf);
        Assert.False(flash.ActiveSelf);
        Assert.Equal(2, bomb.allTweens.Count);

        bomb.TriggerCallBack();
        Assert.True(fx.ActiveSelf && flash.ActiveSelf);
        Assert.True(clips.IsPlaying);
        // The single frame lasts 0.5 s, so the player must still be running 0.2 s in.
        _host.StepSeconds(0.2f);
        Assert.Equal(FrameAnimPlayState.Playing, player.state);
        _host.StepSeconds(0.3f);
        // 0.2 s + 0.3 s of a 1 s fade gives a progress near 0.5; the range leaves room for frame
        // steps.
        Assert.InRange(fade.Progress, 0.3f, 0.7f);

        bomb.TriggerCallBack();
        Assert.Equal(0f, fade.Progress);
        Assert.Equal(0f, scale.Progress);
        // Longer than both 1 s tweens, so they must rest at their end values: progress 1 and scale
        // 2.
        _host.StepSeconds(1.5f);
        Assert.Equal(1f, fade.Progress);
        Assert.Equal(new Vector3(2, 2, 2), flash.Transform.LocalScale);
    }
}
