namespace Orvenkit.Engine;

/// <summary>
/// An image that effects render or blit into, its pixels in <see cref="Texture"/>. Temporary ones
/// come from a pool: taken with <see cref="GetTemporary"/>, given back with
/// <see cref="ReleaseTemporary"/>, and reused for the next request of the same size.
/// </summary>
public sealed class RenderTexture
{
    /// <summary>No side may be longer.</summary>
    public const int MaxSize = 8192;
    /// <summary>Released temporaries kept for reuse; older ones beyond this are dropped.</summary>
    public const int MaxIdleTemporaries = 16;

    private static readonly object s_gate = new();
    private static readonly LinkedList<RenderTexture> s_idle = new();
    private static int s_inUse;

    public RenderTexture(int width, int height, int depth = 0, string name = "")
    {
        if (width is <= 0 or > MaxSize) throw new ArgumentOutOfRangeException(nameof(width), width, $"1 to {MaxSize}");
        if (height is <= 0 or > MaxSize) throw new ArgumentOutOfRangeException(nameof(height), height, $"1 to {MaxSize}");
        Depth = depth;
        Texture = new Texture2D(width, height, name);
    }

    public int Width => Texture.Width;
    public int Height => Texture.Height;
    /// <summary>Bits of the depth buffer asked for (0: none); kept for backends that draw into it.</summary>
    public int Depth { get; }
    public Texture2D Texture { get; }
    public bool IsTemporary { get; private set; }
    private bool _released;

    /// <summary>Temporaries taken and not yet released.</summary>
    public static int TemporariesInUse
    {
        get { lock (s_gate) return s_inUse; }
    }

    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        lock (s_gate)
        {
            for (var node = s_idle.First; node is not null; node = node.Next)
            {
                var rt = node.Value;
                if (rt.Width != width || rt.Height != height || rt.Depth != depth) continue;
                s_idle.Remove(node);
                rt._released = false;
                s_inUse++;
                return rt;
            }
        }
        var made = new RenderTexture(width, height, depth, "temporary") { IsTemporary = true };
        lock (s_gate) s_inUse++;
        return made;
    }

    /// <summary>Gives a temporary back to the pool; releasing one twice, or one that is not temporary, is ignored with a warning.</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null) return;
        lock (s_gate)
        {
            if (!rt.IsTemporary || rt._released)
            {
                EngineLog.Warning(rt.IsTemporary ? "render texture released twice" : "a render texture that is not temporary cannot be released");
                return;
            }
            rt._released = true;
            s_inUse--;
            s_idle.AddFirst(rt);
            while (s_idle.Count > MaxIdleTemporaries) s_idle.RemoveLast();
        }
    }

    /// <summary>Forgets every pooled temporary (those in use stay usable); for tests and scene changes.</summary>
    public static void ClearTemporaryPool()
    {
        lock (s_gate)
        {
            s_idle.Clear();
            s_inUse = 0;
        }
    }

    public override string ToString() => $"{Width}x{Height}";
}
