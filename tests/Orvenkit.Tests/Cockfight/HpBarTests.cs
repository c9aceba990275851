/*
 * Checks what a player sees of a fight: the health bars, their art and the picture of the arena.
 * The three classes each own a bed; their tests prepare a fight, add the cameras needed, step a
 * few frames and then read the bar, the drawn vertices or the texture. HpBarArtTests also puts an
 * atlas into the static registry, so its Dispose has to take it out again.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Tests.Cockfight;

public class HpBarTests : IDisposable
{
    private readonly CockfightBed _bed = new();
    public void Dispose() => _bed.Dispose();

    [Fact]
    public void The_bar_follows_its_point_in_front_of_the_camera_and_hides_behind_it()
    {
        _bed.Prepare(1, 1000, 1000, CockfightBed.Battle(30, 1, (1, 100)));
        var ui = new SceneObject(_bed.Engine, "ChildCamera").AddComponent<Camera>();
        var bar = _bed.Cock(0).Hpbar!;
        // The interface camera is assigned by hand, while the game camera is already the control's
        // main camera.
        bar.uiCamera = ui;
        Assert.Same(_bed.Control.mainCamera, bar.gameCamera);
        _bed.Control.CameraRoot!.LocalPosition = ZaDareControl.CameraHome;
        _bed.Control.CameraRoot.LocalRotation = Quaternion.Identity;
        _bed.Host.StepFrames(2);
        Assert.Equal(1, bar.mIsVisible);
        // Fighter 0 stands left of the centre: its bar is left of the screen's middle and above its point.
        Assert.True(bar.Transform.Position.X < 0, $"bar at {bar.Transform.Position}");
        Assert.True(bar.Transform.GetChild(0).SceneObject.ActiveSelf);

        // Turning the camera half round puts the fighter behind it. The bar then clears its flag
        // and also switches off its first child.
        _bed.Control.CameraRoot.LocalEulerAngles = new Vector3(0, 180, 0);
        _bed.Host.StepFrames(2);
        Assert.Equal(0, bar.mIsVisible);
        Assert.False(bar.Transform.GetChild(0).SceneObject.ActiveSelf);
    }
}

public class HpBarArtTests : IDisposable
{
    private readonly CockfightBed _bed = new();
    private readonly Orvenkit.Tests.Net.LogCapture _log = new();

    public void Dispose()
    {
        // Runs in the case without an atlas too. If the entry stayed, a later test would find art
        // where it expects plain quads.
        UIAssets.RemoveAtlas(HpBarArt.AtlasName);
        _log.Dispose();
        _bed.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bars_draw_from_the_atlas_when_it_is_there_and_else_as_plain_quads(bool atlas)
    {
        if (atlas)
        {
            // The atlas is built in memory and registered before Prepare, so that it is there when
            // the bars are set up.
            var built = Orvenkit.ArtGen.AtlasFiles.Build(Orvenkit.ArtGen.HpBarAtlas.Name, Orvenkit.ArtGen.HpBarAtlas.Sprites);
            UIAssets.Register(Atlas.FromJson(built.Json, Texture2D.Decode(built.Png)!, HpBarArt.AtlasName)!);
        }
        _bed.Prepare(1, 1000, 1000, CockfightBed.Battle(30, 1, (1, 100)));
        var ui = new SceneObject(_bed.Engine, "ChildCamera").AddComponent<Camera>();
        _bed.Control.CameraRoot!.LocalPosition = ZaDareControl.CameraHome;
        _bed.Control.CameraRoot.LocalRotation = Quaternion.Identity;
        var bars = new[] { _bed.Cock(0).Hpbar!, _bed.Cock(1).Hpbar! };
        foreach (var bar in bars) bar.uiCamera = ui;
        _bed.Host.StepFrames(2);

        for (int i = 0; i < 2; i++)
        {
            var bar = bars[i];
            Assert.Equal((1, atlas), (bar.mIsVisible, bar.HasArt));
            // The sprite's name follows the slot, healthbar_1 for slot 0, and is set even if no
            // atlas can supply the sprite itself.
            Assert.Equal("healthbar_" + (i + 1), bar.bgSprite!.SpriteName);
            Assert.Equal(atlas, bar.bgSprite.CurrentSprite is not null);
            Assert.Equal(atlas, ((SpriteWidget)bar.slider!.Foreground!).CurrentSprite?.Name == HpBarArt.Fill);
            // Draw is called directly on a fresh frame, so its batches hold nothing but this bar:
            // three quads of 6 vertices make 18.
            var frame = new RenderFrame();
            bar.GetComponent<HpBarQuads>()!.Draw(frame, ui, 1280, 720);
            // The frame, the trail and the health of the stand-in; nothing while the atlas draws.
            Assert.Equal(atlas ? 0 : 18, frame.Batches.Sum(b => b.VertexCount));
        }
        // The message comes once for each of the two bars, however many frames have been drawn.
        Assert.Equal(atlas ? 0 : 2, _log.Lines.Count(l => l.Text.Contains("HpBar: no atlas UI/Cockfight/HpBarAtlas; the bar is drawn plain")));
    }
}

public class FightViewTests : IDisposable
{
    private readonly CockfightBed _bed = new();
    public void Dispose() => _bed.Dispose();

    [Fact]
    public void The_fight_view_shows_the_render_cameras_texture_until_the_end_removes_it()
    {
        _bed.Prepare(1, 1000, 1000, CockfightBed.Battle(30, 1, (1, 1000)));
        new SceneObject(_bed.Engine, "Interface").AddComponent<Camera>();
        // Kept in a local because the render camera is checked again after the end.
        var render = _bed.Control.renderCamera!;
        Assert.Null(render.TargetTexture); // nothing is drawn while nobody looks
        _bed.Control.StartBattle(0, 1);
        _bed.Host.StepFrames(3);
        var target = render.TargetTexture!;
        Assert.True(target.Version > 0);
        // The engine's last frame must contain a batch using this very texture, so the picture is
        // shown and not merely rendered.
        Assert.Contains(_bed.Engine.LastFrame.Batches, b => ReferenceEquals(b.Texture, target.Texture));
        // The arena's sand fills the middle of the picture.
        var mid = target.Texture.GetPixel(target.Width / 2, target.Height * 7 / 8);
        // Red above green above blue is a sandy tone; an empty or grey picture fails.
        Assert.True(mid.R > 120 && mid.R > mid.G && mid.G > mid.B, $"middle of the picture {mid}");

        // Without an end callback the end takes the controller down, and the texture has to go
        // with it.
        _bed.Control.OnBattbleEnd = null;
        _bed.Control.GameOver();
        Assert.Null(render.TargetTexture);
    }
}
