using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Bench.UI;

/// <summary>
/// One frame of scrolling a friends list in the culled grid, headless: 10,000 entries (each an
/// object with a sprite, a name label and a collider; the grid culls, never recycles) against the
/// same list of 100 entries (the baseline). Each frame the view moves and the grid culls, then
/// the engine updates, builds the panels and records the frame. The ratio is what the length of
/// the list costs a frame.
///   dotnet run -c Release --project bench/Orvenkit.Bench -- --filter '*LargeListScrollBench*'
/// </summary>
[MemoryDiagnoser]
public class LargeListScrollBench
{
    private const float Step = 9f;
    private ScrollingList _small = null!;
    private ScrollingList _large = null!;

    [GlobalSetup]
    public void Setup()
    {
        _small = new ScrollingList(100);
        _large = new ScrollingList(10_000);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _small.Dispose();
        _large.Dispose();
    }

    [Benchmark(Baseline = true, Description = "100 entries, one scrolled frame")]
    public void SmallList() => _small.ScrollFrame();

    [Benchmark(Description = "10,000 entries, one scrolled frame")]
    public void LargeList() => _large.ScrollFrame();

    // Where the scrolled frame's time goes: the culling walk over every row, and the frame itself.
    [Benchmark(Description = "10,000 entries, the culling walk alone")]
    public void LargeListCulling() => _large.Cull();

    [Benchmark(Description = "10,000 entries, a frame that does not scroll")]
    public void LargeListStill() => _large.StillFrame();

    /// <summary>A vertical list in a 600 x 500 window that scrolls back and forth over its first 3,000 units.</summary>
    private sealed class ScrollingList : IDisposable
    {
        private readonly HeadlessHost _host = new(configure: o => { o.ScreenWidth = 1280; o.ScreenHeight = 720; });
        private readonly Panel _panel;
        private readonly UIGridForLargeList _grid;
        private float _travelled;
        private float _direction = 1f;

        public ScrollingList(int entries)
        {
            var e = _host.Engine;
            var root = UIRoot.CreateStandard(e).SceneObject;
            UIEventCamera.AddTo(e);
            var atlas = new Atlas("friends", Texture2D.Solid(64, 64, Color.White, "friends"), [new AtlasSprite("row", 0, 0, 64, 64)]);
            var font = Font.Load(FontPath())!;
            var view = new SceneObject(e, "Friends", root);
            _panel = view.AddComponent<Panel>();
            _panel.Clipping = PanelClipping.Rectangle;
            _panel.ClipRegion = new Vector4(0, 0, 600, 500);
            view.AddComponent<UIScrollViewForLargeList>().Movement = ScrollMovement.Vertical;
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

        private static string FontPath()
        {
            foreach (var p in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf" })
                if (File.Exists(p)) return p;
            throw new InvalidOperationException("no font: install fonts-dejavu-core");
        }

        public void Dispose() => _host.Dispose();
    }
}
