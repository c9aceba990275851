/*
 * Takes a screenshot of the widgets demo and compares its pixels with the positions and colours
 * declared in WidgetsDemoLayout. Shows checks one design point against one colour, and Count tells
 * how many pixels of a colour lie in a design rectangle, which suits text whose exact shape is not
 * fixed. Both turn design coordinates into pixels with ToPixel, so the picture must have the
 * design size, which the test asserts first.
 */
using System.Numerics;
using Orvenkit.Desktop.Demos;
using Orvenkit.Engine;
using Orvenkit.Tests.Desktop;
using StbImageSharp;
using static Orvenkit.Desktop.Demos.WidgetsDemoLayout;

namespace Orvenkit.Tests.UIEvents;

/// <summary>Runs the desktop program on the widgets demo and reads its screenshot back.</summary>
public class WidgetsDemoWindowTests
{
    /// <summary>
    /// Largest allowed difference per colour channel, on the 0 to 255 scale; red, green and blue
    /// must each be within it.
    /// </summary>
    private const int Tolerance = 14;

    [WindowFact]
    public void The_widgets_demo_clips_orders_and_labels_as_laid_out()
    {
        var image = Screenshot();
        Assert.Equal((DesignWidth, DesignHeight), (image.Width, image.Height));

        // Clipped content is absent outside its panel, nested clips intersect.
        Shows(image, OutsideOuter, Background, nameof(OutsideOuter));
        Shows(image, OuterOnly, Red, nameof(OuterOnly));
        Shows(image, BothClips, Green, nameof(BothClips));
        Shows(image, InnerOutsideOuter, Background, nameof(InnerOutsideOuter));
        Shows(image, AboveInner, Red, nameof(AboveInner));
        Shows(image, FirstCell, Red, nameof(FirstCell));
        Shows(image, BelowScroll, Background, nameof(BelowScroll));

        // Depth order: within a panel by widget depth, between panels by panel depth.
        Shows(image, YellowOverBlue, Yellow, nameof(YellowOverBlue));
        Shows(image, BlueOnly, Blue, nameof(BlueOnly));
        Shows(image, CyanOverMagenta, Cyan, nameof(CyanOverMagenta));
        Shows(image, MagentaOnly, Magenta, nameof(MagentaOnly));

        // The labels are drawn: markup colours, plain white and the black outline inside their rectangles.
        Assert.InRange(Count(image, TitleRect, new Color(0.95f, 0.85f, 0.1f)), 300, 20000);
        Assert.InRange(Count(image, TitleRect, Color.White), 300, 20000);
        Assert.InRange(Count(image, TitleRect, Color.Black), 100, 20000);
        Assert.InRange(Count(image, SerifRect, new Color(0.1f, 0.85f, 0.9f)), 100, 20000);
        // The same rectangle moved 200 units down holds no white, so the white counted above
        // belongs to the title and not to the background.
        Assert.Equal(0, Count(image, OffsetRect(TitleRect, 0, -200), Color.White));
    }

    /// <summary>
    /// Passes the design size on the command line so that the asserted image size and the ToPixel
    /// results agree.
    /// </summary>
    private static ImageResult Screenshot() =>
        DesktopScreenshot.Take("--demo", "widgets", "--frames", "15", "--width", $"{DesignWidth}", "--height", $"{DesignHeight}");

    private static void Shows(ImageResult image, Vector2 design, Color expected, string what)
    {
        var (x, y) = ToPixel(design);
        // Pixels lie row by row at four bytes each: in an image 100 wide, pixel (3, 2) starts at
        // (2 * 100 + 3) * 4 = 812. The fourth byte is not compared.
        int i = (y * image.Width + x) * 4;
        var b = expected.ToColor32();
        bool near = Math.Abs(image.Data[i] - b.R) <= Tolerance && Math.Abs(image.Data[i + 1] - b.G) <= Tolerance && Math.Abs(image.Data[i + 2] - b.B) <= Tolerance;
        Assert.True(near, $"{what} at pixel ({x}, {y}) is {image.Data[i]},{image.Data[i + 1]},{image.Data[i + 2]}, not {b.R},{b.G},{b.B}");
    }

    /// <summary>
    /// The rectangle holds its centre in X and Y, its width in Z and its height in W. Design y
    /// grows upwards and pixel rows grow downwards, so the top left corner adds half the height.
    /// The loops are clamped to the image, and the right and bottom edges are exclusive.
    /// </summary>
    private static int Count(ImageResult image, Vector4 rect, Color colour)
    {
        var b = colour.ToColor32();
        var (x0, y0) = ToPixel(new Vector2(rect.X - rect.Z / 2, rect.Y + rect.W / 2));
        var (x1, y1) = ToPixel(new Vector2(rect.X + rect.Z / 2, rect.Y - rect.W / 2));
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
            {
                int i = (y * image.Width + x) * 4;
                if (Math.Abs(image.Data[i] - b.R) <= Tolerance && Math.Abs(image.Data[i + 1] - b.G) <= Tolerance && Math.Abs(image.Data[i + 2] - b.B) <= Tolerance) n++;
            }
        return n;
    }

    private static Vector4 OffsetRect(Vector4 r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Z, r.W);
}
