using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Bench.UI;

/// <summary>
/// A vertical friends list in a 600 x 500 window, headless, that scrolls back and forth over its
/// first 3,000 units, 9 units a frame: each entry an object with a sprite, a name label and a
/// collider, in the culled grid. With <c>springs</c> the scroll view keeps its spring back inside
/// the content, which the list's top edge sets off at once and which then holds the content near
/// its top against every move; without it the window travels and rows come in and go out.
/// </summary>
internal sealed class ScrollingFriendsList : IDisposable
{
    private const float Step = 9f;
    private readonly HeadlessHost _host = new(configure: o => { o.ScreenWidth = 1280; o.ScreenHeight = 720; });
    private readonly Panel _panel;
    private readonly SceneObject _view;
    private readonly UIGridForLargeList _grid;
    private float _travelled;
    private float _direction = 1f;

    public ScrollingFriendsList(int entries, bool springs)
    {
        var e = _host.Engine;
        var root = UIRoot.CreateStandard(e).SceneObject;
        UIEventCamera.AddTo(e);
        var atlas = new Atlas("friends", Texture2D.Solid(64, 64, Color.White, "friends"), [new AtlasSprite("row", 0, 0, 64, 64)]);
        var font = Font.Load(FontPath())!;
        var view = _view = new SceneObject(e, "Friends", root);
        _panel = view.AddComponent<Panel>();
        _panel.Clipping = PanelClipping.Rectangle;
        _panel.ClipRegion = new Vector4(0, 0, 600, 500);
        var scroll = view.AddComponent<UIScrollViewForLargeList>();
        scroll.Movement = ScrollMovement.Vertical;
        if (!springs) scroll.ReleaseEffect = ScrollRelease.Stop;
        var gridObject = new SceneObject(e, "Grid", view);
        gridObject.Transform.LocalPosition = new Vector3(0, 200, 0);
        for (int i = 0; i < entries; i++)
        {
            var entry = new SceneObject(e, "Friend" + i, gridObject);
            var back = entry.AddComponent<SpriteWidget>();
            back.Atlas = atlas;
            back.SpriteName = "row";
            back.Width = 560;
            back.Height = 90;
            BoxCollider.AddTo(back);
            var name = new SceneObject(e, "Name", entry).AddComponent<Label>();
            name.Font = font;
            name.Text = "Player " + i;
            name.Depth = 1;
        }
        _grid = gridObject.AddComponent<UIGridForLargeList>();
        _grid.CellHeight = 100;
        _grid.CellsPerLine = 1;
        _host.StepFrames(3);
    }

    public void ScrollFrame()
    {
        if (_travelled > 3000 || _travelled < 0) _direction = -_direction;
        _travelled += Step * _direction;
        PanelMotion.MovePanel(_panel, new Vector3(0, Step * _direction, 0));
        _host.Step();
    }

    public void Cull() => _grid.CullContent();

    public void StillFrame() => _host.Step();

    /// <summary>Closes the list as a panel is closed: the whole view destroyed, then a frame.</summary>
    public void Close()
    {
        _host.Engine.Destroy(_view);
        _host.Step();
    }

    /// <summary>The first entry in the window: how far the view really is down the list.</summary>
    public string FirstShown => _grid.Transform.Children.FirstOrDefault(t => t.SceneObject.ActiveSelf)?.SceneObject.Name ?? "none";

    private static string FontPath()
    {
        foreach (var p in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf" })
            if (File.Exists(p)) return p;
        throw new InvalidOperationException("no font: install fonts-dejavu-core");
    }

    public void Dispose() => _host.Dispose();
}
