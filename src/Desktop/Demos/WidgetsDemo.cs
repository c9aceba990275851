/*
 * Lays out one screen of widgets, each Build method adding an independent group of panels. Build
 * first creates the interface root, the event camera and an atlas of plain colour swatches, then
 * passes them on through a Builder, which the group methods use to make panels, sprites and
 * labels. Sprites are chosen by swatch name, so those names tie Swatches, CellColours and the
 * groups together. After Build, the running behaviour comes from the components and from the click
 * handlers registered here.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using static Orvenkit.Desktop.Demos.WidgetsDemoLayout;

namespace Orvenkit.Desktop.Demos;

/// <summary>
/// The widget toolkit on one screen: nested clipped panels, depth order inside and between
/// panels, labels in two fonts with outlines and colour markup, a scroll view over a grid of
/// sprites, a slider, a button and tweens in flight. The mouse drives it through the event camera.
/// </summary>
public sealed class WidgetsDemo : IDemo
{
    public const string SansFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string SerifFont = "/usr/share/fonts/truetype/noto/NotoSerif-Regular.ttf";

    public string Name => "widgets";
    public string Description => "widget toolkit: clipped panels, labels, scroll view, slider, tweens";

    /// <summary>
    /// Order sets each swatch's cell in the atlas, four to a row. The texture has room for 16; a
    /// longer table would need a larger one in MakeAtlas.
    /// </summary>
    private static readonly (string Name, Color Color)[] Swatches =
    [
        ("white", Color.White), ("red", Red), ("green", Green), ("blue", Blue),
        ("yellow", Yellow), ("cyan", Cyan), ("magenta", Magenta), ("grey", new Color(0.35f, 0.35f, 0.4f)),
        ("orange", new Color(0.95f, 0.55f, 0.15f)), ("violet", new Color(0.55f, 0.35f, 0.9f)),
    ];

    // Cells in every swatch but white and the frame's grey; the first is red.
    private static readonly string[] CellColours = ["red", "green", "blue", "yellow", "cyan", "magenta", "orange", "violet"];

    public void Build(GameEngine engine)
    {
        var root = UIRoot.CreateStandard(engine, DesignWidth, DesignHeight);
        // The camera is looked up by name beneath the root, so the root has to exist first; the
        // lookup is taken to succeed, and a missing camera would throw here.
        root.SceneObject.Transform.Find(UILayers.SceneCameraName)!.SceneObject.GetComponent<Camera>()!.BackgroundColor = Background;
        UIEventCamera.AddTo(engine);
        var atlas = MakeAtlas();
        var ui = new Builder(engine, root.SceneObject, atlas);

        BuildClips(ui);
        BuildDepths(ui);
        BuildLabels(ui);
        BuildScrollView(ui);
        BuildSlider(ui);
        BuildTweens(ui);
    }

    /// <summary>
    /// The inner panel is a child of the outer one, to show one clip within another. Each block's
    /// place is written as a screen position, and subtracting the panel's position makes it an
    /// offset from that panel.
    /// </summary>
    private static void BuildClips(Builder ui)
    {
        var outer = ui.Panel("Outer", 2, null, OuterClip, PanelClipping.Rectangle);
        ui.Sprite("RedBlock", "red", 0, outer.SceneObject, new Vector2(-420, 150) - Pos(outer), new Vector2(500, 180));
        var inner = ui.Panel("Inner", 3, outer.SceneObject, InnerClip, PanelClipping.Rectangle);
        ui.Sprite("GreenBlock", "green", 0, inner.SceneObject, new Vector2(-320, 150) - Pos(inner), new Vector2(400, 300));
    }

    /// <summary>
    /// Both pairs overlap so that their order can be seen. Yellow (5) and blue (1) share a panel
    /// and differ in widget depth alone. Cyan has depth 0 and magenta 100, but their panels have 20
    /// and 15, which sets panel depth against widget depth.
    /// </summary>
    private static void BuildDepths(Builder ui)
    {
        var p = ui.Panel("Depths", 4, null, null, PanelClipping.None);
        ui.Sprite("Yellow", "yellow", 5, p.SceneObject, new Vector2(-400, -80), new Vector2(120, 120));
        ui.Sprite("Blue", "blue", 1, p.SceneObject, new Vector2(-460, -100), new Vector2(120, 120));
        var front = ui.Panel("Front", 20, null, null, PanelClipping.None);
        ui.Sprite("Cyan", "cyan", 0, front.SceneObject, new Vector2(-180, -80), new Vector2(120, 120));
        var back = ui.Panel("Back", 15, null, null, PanelClipping.None);
        ui.Sprite("Magenta", "magenta", 100, back.SceneObject, new Vector2(-140, -100), new Vector2(120, 120));
    }

    private static void BuildLabels(Builder ui)
    {
        var p = ui.Panel("Labels", 6, null, null, PanelClipping.None);
        // A font that yields null only costs its own label; the other is still attempted.
        if (ui.LoadFont(SansFont, "sans") is { } sans)
        {
            var title = ui.Label("Title", sans, 40, p.SceneObject, TitleRect);
            title.Text = "[F2D91A]Widgets[-] on one screen";
            title.Effect = LabelEffect.Outline;
            title.EffectColor = Color.Black;
            title.EffectDistance = new Vector2(2, 2);
        }
        if (ui.LoadFont(SerifFont, "serif") is { } serif)
        {
            var sub = ui.Label("Serif", serif, 26, p.SceneObject, SerifRect);
            sub.Text = "a second face, [1AD9E5]coloured[-] by markup";
            sub.Effect = LabelEffect.Shadow;
        }
    }

    private static void BuildScrollView(Builder ui)
    {
        // The backing has its own unclipped panel, so it stays still while the grid scrolls.
        // ScrollClip holds the centre in X and Y and the size in Z and W; the extra 12 leaves a
        // rim of 6 on each side.
        var frame = ui.Panel("ScrollFrame", 7, null, null, PanelClipping.None);
        ui.Sprite("ScrollBack", "grey", 0, frame.SceneObject, new Vector2(ScrollClip.X, ScrollClip.Y), new Vector2(ScrollClip.Z + 12, ScrollClip.W + 12));
        var view = ui.Panel("ScrollView", 8, null, ScrollClip, PanelClipping.SoftClip);
        view.ClipSoftness = new Vector2(6, 6);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Movement = ScrollMovement.Vertical;
        var gridObject = new SceneObject(ui.Engine, "Grid", view.SceneObject) { Layer = UILayers.UI };
        // The view's object sits at the window's centre: the first cell goes in its top-left corner.
        gridObject.Transform.LocalPosition = new Vector3(-ScrollClip.Z / 2 + 55, ScrollClip.W / 2 - 55, 0);
        var grid = gridObject.AddComponent<Grid>();
        // Half a cell is 52, so the 55 used above leaves a margin of 3. Sprites of 92 in cells of
        // 104 stand 12 apart, and 24 cells at four to a line make six rows, 624 units high.
        grid.CellWidth = grid.CellHeight = 104;
        grid.CellsPerLine = 4;
        for (int i = 0; i < 24; i++)
        {
            // Every cell is created at the grid's origin, since placing them is left to the Grid
            // component.
            var cell = ui.Sprite($"Cell{i:00}", CellColours[i % CellColours.Length], 1, gridObject, Vector2.Zero, new Vector2(92, 92));
            BoxCollider.AddTo(cell);
            var button = cell.SceneObject.AddComponent<Button>();
            var target = cell;
            // A click shrinks the cell to 0.8, and the finish of that tween starts the growth back
            // to full size. The handler is one-shot so that it cannot run again when a later tween
            // finishes on the same tweener.
            button.Clicked.Add(() => ScaleTweener.Begin(target.SceneObject, 0.2f, new Vector3(0.8f, 0.8f, 1)).Finished
                .Add(() => ScaleTweener.Begin(target.SceneObject, 0.2f, Vector3.One), oneShot: true));
        }
    }

    private static void BuildSlider(Builder ui)
    {
        var p = ui.Panel("SliderPanel", 9, null, null, PanelClipping.None);
        var back = ui.Sprite("SliderBack", "grey", 0, p.SceneObject, new Vector2(300, 150), new Vector2(360, 24));
        BoxCollider.AddTo(back);
        // Fill and thumb are children of the bar, so zero means its centre. The fill is made at
        // the bar's full 360 units.
        var fill = ui.Sprite("SliderFill", "green", 1, back.SceneObject, Vector2.Zero, new Vector2(360, 24));
        var thumb = ui.Sprite("SliderThumb", "white", 2, back.SceneObject, Vector2.Zero, new Vector2(20, 40));
        BoxCollider.AddTo(thumb);
        var slider = back.SceneObject.AddComponent<Slider>();
        slider.Background = back;
        slider.Foreground = fill;
        slider.Thumb = thumb.Transform;
        // Set last, once the slider knows the fill and thumb that display it.
        slider.Value = 0.6f;
    }

    private static void BuildTweens(Builder ui)
    {
        var p = ui.Panel("Moving", 10, null, null, PanelClipping.None);
        var mover = ui.Sprite("Mover", "orange", 0, p.SceneObject, new Vector2(-420, -290), new Vector2(60, 60));
        var move = mover.SceneObject.AddComponent<PositionTweener>();
        move.From = new Vector3(-420, -290, 0);
        move.To = new Vector3(-40, -290, 0);
        move.Duration = 2f;
        move.Style = TweenStyle.PingPong;
        move.Ease = Engine.Tweening.Ease.InOutSine;
        // Move and spin are separate tweeners on one object, with legs of 2 and 1.5 seconds, so
        // the pairing of place and angle repeats only every 12 seconds.
        var spin = mover.SceneObject.AddComponent<RotationTweener>();
        spin.To = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        spin.Duration = 1.5f;
        spin.Style = TweenStyle.PingPong;

        var pulse = ui.Sprite("Pulse", "violet", 0, p.SceneObject, new Vector2(20, -290), new Vector2(50, 50));
        var fade = pulse.SceneObject.AddComponent<AlphaTweener>();
        fade.From = 1f;
        fade.To = 0.2f;
        fade.Duration = 0.8f;
        fade.Style = TweenStyle.PingPong;

        BoxCollider.AddTo(pulse);
        var toggle = pulse.SceneObject.AddComponent<Button>();
        toggle.Clicked.Add(() =>
        {
            move.Enabled = !move.Enabled;
            // Copies the state of move instead of flipping its own, so the two stop and resume
            // together. The pulse's fade is left running.
            spin.Enabled = move.Enabled;
        });
    }

    private static Vector2 Pos(Panel p) => new(p.Transform.Position.X, p.Transform.Position.Y);

    private static Atlas MakeAtlas()
    {
        // 16-pixel cells; sprites use their middle 12 pixels so bilinear filtering never reaches a neighbour.
        const int cell = 16;
        var texture = new Texture2D(cell * 4, cell * 4, "widgets-demo");
        var sprites = new List<AtlasSprite>();
        for (int i = 0; i < Swatches.Length; i++)
        {
            // The remainder gives the column and the quotient the row: swatch 6 lands at (32, 16),
            // and its sprite starts at (34, 18), 12 pixels square.
            int cx = i % 4 * cell, cy = i / 4 * cell;
            var c = Swatches[i].Color.ToColor32();
            for (int y = 0; y < cell; y++)
                for (int x = 0; x < cell; x++) texture.SetPixel(cx + x, cy + y, c);
            sprites.Add(new AtlasSprite(Swatches[i].Name, cx + 2, cy + 2, cell - 4, cell - 4));
        }
        // One Apply after the loop covers the pixels of all the swatches.
        texture.Apply();
        return new Atlas("widgets-demo", texture, sprites);
    }
}
