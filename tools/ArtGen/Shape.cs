namespace Orvenkit.ArtGen;

/// <summary>
/// A region of the plane as a signed distance: negative inside, positive outside, in pixels.
/// Combined with min and max, a distance may fall short of the true one but never exceeds it,
/// which is what growing a shape and skipping pixels far from an edge need. Only basic arithmetic and square roots are used, whose results
/// IEEE fixes, so every machine draws the same bits.
/// </summary>
public delegate double Shape(double x, double y);

public static class Shapes
{
    public static Shape Circle(double cx, double cy, double r) => (x, y) => Length(x - cx, y - cy) - r;

    /// <summary>A rectangle from its top-left corner and size, its corners rounded by <paramref name="r"/>.</summary>
    public static Shape RoundRect(double left, double top, double width, double height, double r)
    {
        double hw = width / 2, hh = height / 2, cx = left + hw, cy = top + hh;
        r = Math.Min(r, Math.Min(hw, hh));
        return (x, y) =>
        {
            double qx = Math.Abs(x - cx) - (hw - r), qy = Math.Abs(y - cy) - (hh - r);
            return Length(Math.Max(qx, 0), Math.Max(qy, 0)) + Math.Min(Math.Max(qx, qy), 0) - r;
        };
    }

    /// <summary>A line from a to b with round ends, <paramref name="r"/> wide on each side.</summary>
    public static Shape Segment(double ax, double ay, double bx, double by, double r) => (x, y) =>
    {
        double px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        double t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0, 1);
        return Length(px - dx * t, py - dy * t) - r;
    };

    /// <summary>A closed polygon (any winding; even-odd rule).</summary>
    public static Shape Polygon(params (double X, double Y)[] points) => (x, y) =>
    {
        bool inside = false;
        double nearest = double.MaxValue;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var (xi, yi) = points[i];
            var (xj, yj) = points[j];
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
            double ex = xi - xj, ey = yi - yj, wx = x - xj, wy = y - yj;
            double t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
            double dx = wx - ex * t, dy = wy - ey * t;
            nearest = Math.Min(nearest, dx * dx + dy * dy);
        }
        return inside ? -Math.Sqrt(nearest) : Math.Sqrt(nearest);
    };

    public static Shape Union(this Shape a, params Shape[] more) => (x, y) =>
    {
        double d = a(x, y);
        foreach (var s in more) d = Math.Min(d, s(x, y));
        return d;
    };

    public static Shape Minus(this Shape a, Shape b) => (x, y) => Math.Max(a(x, y), -b(x, y));

    public static Shape Intersect(this Shape a, Shape b) => (x, y) => Math.Max(a(x, y), b(x, y));

    /// <summary>The shape grown by <paramref name="by"/> pixels (shrunk when negative).</summary>
    public static Shape Grow(this Shape a, double by) => (x, y) => a(x, y) - by;

    /// <summary>A band <paramref name="width"/> wide centred on the shape's outline.</summary>
    public static Shape Outline(this Shape a, double width) => (x, y) => Math.Abs(a(x, y)) - width / 2;

    /// <summary>The shape turned about (cx, cy) by the angle whose cosine and sine are given.</summary>
    public static Shape Turned(this Shape a, double cx, double cy, double cos, double sin) => (x, y) =>
    {
        double dx = x - cx, dy = y - cy;
        return a(cx + dx * cos + dy * sin, cy - dx * sin + dy * cos);
    };

    /// <summary>The shape upside down about the line y = <paramref name="cy"/>.</summary>
    public static Shape Flipped(this Shape a, double cy) => (x, y) => a(x, 2 * cy - y);

    /// <summary>
    /// The cosine and sine of k/n of a turn for k = 0..n-1, n = 4, 8 or 10, from square roots and
    /// products only, so they do not depend on the machine's sine.
    /// </summary>
    public static (double Cos, double Sin)[] Turns(int n)
    {
        (double c, double s) step = n switch
        {
            4 => (0, 1),
            8 => (Math.Sqrt(0.5), Math.Sqrt(0.5)),
            10 => ((1 + Math.Sqrt(5)) / 4, Math.Sqrt(10 - 2 * Math.Sqrt(5)) / 4),
            _ => throw new ArgumentOutOfRangeException(nameof(n), n, "4, 8 or 10"),
        };
        var turns = new (double, double)[n];
        (double c, double s) at = (1, 0);
        for (int k = 0; k < n; k++)
        {
            turns[k] = at;
            at = (at.c * step.c - at.s * step.s, at.c * step.s + at.s * step.c);
        }
        return turns;
    }

    private static double Length(double x, double y) => Math.Sqrt(x * x + y * y);
}
