using System.Numerics;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// A scroll view whose content bounds are measured once, over every widget below it (culled
/// inactive ones included), and kept: a culled long list keeps its full length. An empty
/// measure is not kept, so content added later is still measured.
/// </summary>
public class UIScrollViewForLargeList : ScrollView
{
    private Vector4? _kept;

    public override Vector4 Bounds
    {
        get
        {
            if (_kept is { } kept) return kept;
            if (UIBounds.Relative(Transform, Transform, includeInactive: true) is { } b)
            {
                _kept = new Vector4(b.Min, b.Max.X, b.Max.Y);
                return _kept.Value;
            }
            return base.Bounds;
        }
    }
}
