using System.Numerics;
using Orvenkit.Engine;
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
        bar.uiCamera = ui;
        Assert.Same(_bed.Control.mainCamera, bar.gameCamera);
        _bed.Control.CameraRoot!.LocalPosition = ZaDareControl.CameraHome;
        _bed.Control.CameraRoot.LocalRotation = Quaternion.Identity;
        _bed.Host.StepFrames(2);
        Assert.Equal(1, bar.mIsVisible);
        // Fighter 0 stands left of the centre: its bar is left of the screen's middle and above its point.
        Assert.True(bar.Transform.Position.X < 0, $"bar at {bar.Transform.Position}");
        Assert.True(bar.Transform.GetChild(0).SceneObject.ActiveSelf);

        _bed.Control.CameraRoot.LocalEulerAngles = new Vector3(0, 180, 0);
        _bed.Host.StepFrames(2);
        Assert.Equal(0, bar.mIsVisible);
        Assert.False(bar.Transform.GetChild(0).SceneObject.ActiveSelf);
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
        var render = _bed.Control.renderCamera!;
        Assert.Null(render.TargetTexture); // nothing is drawn while nobody looks
        _bed.Control.StartBattle(0, 1);
        _bed.Host.StepFrames(3);
        var target = render.TargetTexture!;
        Assert.True(target.Version > 0);
        Assert.Contains(_bed.Engine.LastFrame.Batches, b => ReferenceEquals(b.Texture, target.Texture));
        // The arena's sand fills the middle of the picture.
        var mid = target.Texture.GetPixel(target.Width / 2, target.Height * 7 / 8);
        Assert.True(mid.R > 120 && mid.R > mid.G && mid.G > mid.B, $"middle of the picture {mid}");

        _bed.Control.OnBattbleEnd = null;
        _bed.Control.GameOver();
        Assert.Null(render.TargetTexture);
    }
}
