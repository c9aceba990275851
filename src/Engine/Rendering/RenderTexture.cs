namespace Orvenkit.Engine;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A picture drawn or blitted into instead of the screen: a <see cref="Camera3D"/>'s target, or an
/// effect's image. Its pixels are an ordinary <see cref="Texture2D"/>, so widgets and quads show it
/// like any other texture. Temporary ones come from a pool: taken with <see cref="GetTemporary"/>,
/// given back with <see cref="ReleaseTemporary"/>, and reused for the next request of the same size.
/// </summary>
public sealed class RenderTexture
{
    /// <summary>No side is longer; sizes are clamped to 1 to this.</summary>
    public const int MaxSize = 4096;
    /// <summary>Released temporaries kept for reuse; older ones beyond this are dropped.</summary>
    public const int MaxIdleTemporaries = 16;

    private static readonly object s_gate = new();
    private static readonly LinkedList<RenderTexture> s_idle = new();
    private static int s_inUse;
    private bool _released;

    public RenderTexture(int width, int height, string name = "RenderTexture")
        : this(width, height, 0, name)
    {
    }

    public RenderTexture(int width, int height, int depth, string name = "RenderTexture")
    {
        Depth = depth;
        Texture = new Texture2D(Math.Clamp(width, 1, MaxSize), Math.Clamp(height, 1, MaxSize), name);
    }

    public Texture2D Texture { get; }
    public string Name => Texture.Name;
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public float Aspect => (float)Width / Height;
    /// <summary>Frames drawn into it so far.</summary>
    public int Version { get; internal set; }
    /// <summary>Bits of the depth buffer asked for (0: none); kept for backends that draw into it.</summary>
    public int Depth { get; }
    public bool IsTemporary { get; private set; }
    /// <summary>How it is sampled where it is projected or shown: nearest pixel, or bilinear.</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.Point;

    /// <summary>Temporaries taken and not yet released.</summary>
    public static int TemporariesInUse
    {
        get { lock (s_gate) return s_inUse; }
    }

    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        width = Math.Clamp(width, 1, MaxSize);
        height = Math.Clamp(height, 1, MaxSize);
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
            s_inUse++;
        }
        return new RenderTexture(width, height, depth, "temporary") { IsTemporary = true };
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
