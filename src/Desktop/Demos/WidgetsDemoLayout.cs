using System.Numerics;
using Orvenkit.Engine;

namespace Orvenkit.Desktop.Demos;

/// <summary>
/// Where the widgets demo puts the things a screenshot can be checked against, in design units
/// (1280 x 720, origin at the centre, y up), with the colour each point must or must not show.
/// </summary>
public static class WidgetsDemoLayout
{
    public const int DesignWidth = 1280;
    public const int DesignHeight = 720;

    public static readonly Color Background = new(0.1f, 0.1f, 0.12f);
    public static readonly Color Red = new(0.9f, 0.15f, 0.15f);
    public static readonly Color Green = new(0.15f, 0.8f, 0.25f);
    public static readonly Color Blue = new(0.2f, 0.35f, 0.95f);
    public static readonly Color Yellow = new(0.95f, 0.85f, 0.1f);
    public static readonly Color Cyan = new(0.1f, 0.85f, 0.9f);
    public static readonly Color Magenta = new(0.85f, 0.2f, 0.8f);

    // Panel "Outer" clips to x -570..-270, y 50..250 and holds a red sprite far wider and taller;
    // panel "Inner" inside it clips to x -420..-220, y 110..190 and holds a green sprite larger still.
    public static readonly Vector4 OuterClip = new(-420, 150, 300, 200);
    public static readonly Vector4 InnerClip = new(-320, 150, 200, 80);

    /// <summary>Outside the outer clip, where the red sprite would be: background.</summary>
    public static readonly Vector2 OutsideOuter = new(-620, 150);
    /// <summary>Inside the outer clip only: red.</summary>
    public static readonly Vector2 OuterOnly = new(-500, 150);
    /// <summary>Inside both clips: green (the inner panel draws later).</summary>
    public static readonly Vector2 BothClips = new(-350, 150);
    /// <summary>Inside the inner clip but outside the outer one: background (nested clips intersect).</summary>
    public static readonly Vector2 InnerOutsideOuter = new(-245, 150);
    /// <summary>Above the inner clip, inside the outer: red (the green sprite is cut off).</summary>
    public static readonly Vector2 AboveInner = new(-350, 225);

    // One panel: a yellow sprite at depth 5 made before a blue one at depth 1 that overlaps it.
    public static readonly Vector2 YellowOverBlue = new(-420, -60);
    public static readonly Vector2 BlueOnly = new(-500, -140);
    // Two panels: cyan in a panel of depth 20 made before a magenta one in a panel of depth 15.
    public static readonly Vector2 CyanOverMagenta = new(-160, -60);
    public static readonly Vector2 MagentaOnly = new(-100, -150);

    /// <summary>The title label: white text, "Widgets" in yellow markup, black outline; its rectangle (centre, size).</summary>
    public static readonly Vector4 TitleRect = new(300, 290, 520, 60);
    /// <summary>The serif label with "[00E5E5]" markup under it.</summary>
    public static readonly Vector4 SerifRect = new(300, 235, 520, 40);

    /// <summary>The scroll view's window; a strip below its bottom edge stays background though the grid goes on.</summary>
    public static readonly Vector4 ScrollClip = new(300, -90, 420, 260);
    public static readonly Vector2 BelowScroll = new(249, -245);
    /// <summary>The centre of the grid's first cell, red, in the window's top-left corner.</summary>
    public static readonly Vector2 FirstCell = new(145, -15);

    /// <summary>A design point in window pixels for a window of the design's size.</summary>
    public static (int X, int Y) ToPixel(Vector2 design) => ((int)(DesignWidth / 2 + design.X), (int)(DesignHeight / 2 - design.Y));
}
