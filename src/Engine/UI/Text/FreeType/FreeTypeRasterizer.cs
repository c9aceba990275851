/*
 * Turns font outlines into line metrics, advances and 8-bit coverage images by calling FreeType
 * through function pointers that are looked up once per process. Open binds the library on first
 * use and creates a face, which the instance then owns until Dispose. GetAdvance and Rasterize
 * both go through Load, which sets the pixel size and loads a glyph into the face's one slot;
 * their results are then read from that slot at fixed offsets. The next load overwrites the slot,
 * so _faceGate stays held from the load to the last read, while s_gate covers binding and the
 * opening and closing of faces.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Orvenkit.Engine.UI;

/// <summary>
/// Glyph images from FreeType (Debian libfreetype6). Functions are bound at run time, so a
/// machine without the library only loses text, and no import resolver is claimed for the
/// assembly. Struct fields are read at their offsets for 64-bit Unix (long is 8 bytes).
/// </summary>
public sealed unsafe class FreeTypeRasterizer : IGlyphRasterizer
{
    /// <summary>
    /// Enough for reading an advance; LoadRender also has FreeType draw the glyph's bitmap into the
    /// slot.
    /// </summary>
    private const int LoadDefault = 0;
    private const int LoadRender = 4;
    private const int PixelModeMono = 1;
    private const int PixelModeGray = 2;

    // FT_FaceRec, FT_GlyphSlotRec, FT_SizeRec offsets (LP64).
    private const int FaceGlyph = 152, FaceSize = 160;
    private const int SlotAdvanceX = 128, SlotBitmap = 152, SlotBitmapLeft = 192, SlotBitmapTop = 196;
    /// <summary>
    /// Counted from the bitmap record embedded in the slot, so the pixel mode byte sits at slot +
    /// 152 + 26 = 178.
    /// </summary>
    private const int BitmapRows = 0, BitmapWidth = 4, BitmapPitch = 8, BitmapBuffer = 16, BitmapPixelMode = 26;
    private const int SizeAscender = 48, SizeDescender = 56, SizeHeight = 64;

    private static readonly object s_gate = new();
    /// <summary>
    /// Non-null once binding has been tried, even if it failed; s_library tells whether it
    /// succeeded.
    /// </summary>
    private static Api? s_api;
    private static nint s_library;

    /// <summary>
    /// Dispose takes this lock first and s_gate inside it; keep that order, since taking them the
    /// other way round elsewhere could deadlock.
    /// </summary>
    private readonly object _faceGate = new();
    private nint _face;
    /// <summary>
    /// The size last accepted by FreeType for this face; -1 matches no valid request, so the first
    /// one is passed on.
    /// </summary>
    private int _currentSize = -1;
    private readonly Dictionary<int, FontLineMetrics> _metrics = new();
    private readonly Dictionary<long, float> _advances = new();

    private FreeTypeRasterizer(nint face, string family)
    {
        _face = face;
        FamilyName = family;
    }

    public string FamilyName { get; }

    /// <summary>Opens face <paramref name="faceIndex"/> of a TrueType or OpenType file (a .ttc holds several); null, with an error logged, when it cannot.</summary>
    public static FreeTypeRasterizer? Open(string path, int faceIndex = 0)
    {
        if (!File.Exists(path))
        {
            EngineLog.Error($"font file not found: {path}");
            return null;
        }
        lock (s_gate)
        {
            if (!EnsureLibrary()) return null;
            var api = s_api!;
            // FreeType reads a C string, so the path needs its terminating zero byte.
            byte[] utf8 = Encoding.UTF8.GetBytes(path + "\0");
            nint face;
            int err;
            fixed (byte* p = utf8) err = api.NewFace(s_library, p, new CLong(faceIndex), &face);
            if (err != 0 || face == 0)
            {
                EngineLog.Error($"FreeType cannot open {path} (error {err})");
                return null;
            }
            // The name comes from the file, not from the face, so different faces of one .ttc
            // share it.
            string family = Path.GetFileNameWithoutExtension(path);
            return new FreeTypeRasterizer(face, family);
        }
    }

    private static bool EnsureLibrary()
    {
        // A failed first attempt is not repeated: later calls return false here without logging
        // again.
        if (s_api is not null) return s_library != 0;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() || IntPtr.Size != 8)
        {
            EngineLog.Error("the FreeType glyph backend supports 64-bit Unix only");
            s_api = new Api();
            return false;
        }
        nint lib = 0;
        // The first name that loads wins; when none does, lib stays 0.
        foreach (var name in (string[])["libfreetype.so.6", "libfreetype.so", "libfreetype.6.dylib", "freetype"])
            if (NativeLibrary.TryLoad(name, out lib)) break;
        var api = new Api();
        // Stored before the check below, so a missing library is searched for and reported only
        // once.
        s_api = api;
        if (lib == 0)
        {
            EngineLog.Error("FreeType (libfreetype.so.6) is not installed; text cannot be drawn");
            return false;
        }
        api.Init = (delegate* unmanaged<nint*, int>)NativeLibrary.GetExport(lib, "FT_Init_FreeType");
        api.NewFace = (delegate* unmanaged<nint, byte*, CLong, nint*, int>)NativeLibrary.GetExport(lib, "FT_New_Face");
        api.SetPixelSizes = (delegate* unmanaged<nint, uint, uint, int>)NativeLibrary.GetExport(lib, "FT_Set_Pixel_Sizes");
        api.GetCharIndex = (delegate* unmanaged<nint, CULong, uint>)NativeLibrary.GetExport(lib, "FT_Get_Char_Index");
        api.LoadGlyph = (delegate* unmanaged<nint, uint, int, int>)NativeLibrary.GetExport(lib, "FT_Load_Glyph");
        api.DoneFace = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "FT_Done_Face");
        nint library;
        int err = api.Init(&library);
        if (err != 0)
        {
            EngineLog.Error($"FreeType failed to start (error {err})");
            return false;
        }
        s_library = library;
        return true;
    }

    public bool HasGlyph(int codepoint)
    {
        lock (_faceGate)
        {
            if (_face == 0) return false;
            // Index 0 is the face's missing-glyph entry, so it counts as not having the character.
            return s_api!.GetCharIndex(_face, new CULong((nuint)codepoint)) != 0;
        }
    }

    public FontLineMetrics GetLineMetrics(int pixelSize)
    {
        lock (_faceGate)
        {
            if (_metrics.TryGetValue(pixelSize, out var m)) return m;
            // Estimated when the size cannot be set, for instance after Dispose: size 20 gives 16,
            // 4 and 20. It is not cached.
            if (!SetSize(pixelSize)) return new FontLineMetrics(pixelSize * 0.8f, pixelSize * 0.2f, pixelSize);
            nint size = *(nint*)(_face + FaceSize);
            float asc = *(long*)(size + SizeAscender) / 64f;
            // FreeType counts in 1/64 pixel and gives a negative value below the baseline: -320
            // becomes 5.
            float desc = -*(long*)(size + SizeDescender) / 64f;
            float height = *(long*)(size + SizeHeight) / 64f;
            m = new FontLineMetrics(MathF.Round(asc), MathF.Round(desc), MathF.Round(height));
            _metrics[pixelSize] = m;
            return m;
        }
    }

    public float GetAdvance(int codepoint, int pixelSize)
    {
        // Size in the upper half, character in the lower; the uint cast keeps a negative codepoint
        // from overwriting the size bits.
        long key = ((long)pixelSize << 32) | (uint)codepoint;
        lock (_faceGate)
        {
            if (_advances.TryGetValue(key, out float a)) return a;
            // A failure yields 0 without being cached, so the next call tries again.
            if (!Load(codepoint, pixelSize, LoadDefault)) return 0;
            nint slot = *(nint*)(_face + FaceGlyph);
            a = *(long*)(slot + SlotAdvanceX) / 64f;
            _advances[key] = a;
            return a;
        }
    }

    public GlyphBitmap? Rasterize(int codepoint, int pixelSize)
    {
        lock (_faceGate)
        {
            if (!Load(codepoint, pixelSize, LoadRender)) return null;
            nint slot = *(nint*)(_face + FaceGlyph);
            byte* bmp = (byte*)(slot + SlotBitmap);
            int rows = (int)*(uint*)(bmp + BitmapRows);
            int width = (int)*(uint*)(bmp + BitmapWidth);
            int pitch = *(int*)(bmp + BitmapPitch);
            byte* buffer = *(byte**)(bmp + BitmapBuffer);
            byte mode = bmp[BitmapPixelMode];
            float advance = *(long*)(slot + SlotAdvanceX) / 64f;
            int left = *(int*)(slot + SlotBitmapLeft);
            int top = *(int*)(slot + SlotBitmapTop);
            // A glyph without ink, such as a space, gives an empty array and still carries its
            // advance.
            var coverage = new byte[width * rows];
            for (int y = 0; y < rows && buffer != null; y++)
            {
                // Rows are pitch bytes apart, which may exceed the width because of padding, so
                // the offset cannot be computed from width.
                byte* row = buffer + (long)y * pitch;
                // Mono packs eight pixels into a byte, highest bit first: x = 10 reads byte 1,
                // shifts right by 7 - 2 = 5 and gives 0 or 255. Modes other than gray and mono
                // leave the pixel at 0.
                for (int x = 0; x < width; x++)
                    coverage[y * width + x] = mode switch
                    {
                        PixelModeGray => row[x],
                        PixelModeMono => (byte)(((row[x >> 3] >> (7 - (x & 7))) & 1) * 255),
                        _ => 0,
                    };
            }
            return new GlyphBitmap(width, rows, left, top, advance, coverage);
        }
    }

    private bool SetSize(int pixelSize)
    {
        if (_face == 0 || pixelSize <= 0) return false;
        if (_currentSize == pixelSize) return true;
        // A width of 0 tells FreeType to use the same value as the height.
        if (s_api!.SetPixelSizes(_face, 0, (uint)pixelSize) != 0) return false;
        _currentSize = pixelSize;
        return true;
    }

    private bool Load(int codepoint, int pixelSize, int flags)
    {
        if (!SetSize(pixelSize)) return false;
        // Index 0 is passed on as it is, so a character the face lacks loads the missing-glyph
        // image.
        uint index = s_api!.GetCharIndex(_face, new CULong((nuint)codepoint));
        return s_api.LoadGlyph(_face, index, flags) == 0;
    }

    public void Dispose()
    {
        lock (_faceGate)
        {
            if (_face == 0) return;
            // Closing a face changes the library's own records, which Open may be changing for
            // another font, hence the shared lock.
            lock (s_gate) s_api!.DoneFace(_face);
            // Marks the face as closed: HasGlyph and Load then return false, and a second Dispose
            // does nothing.
            _face = 0;
        }
    }

    /// <summary>
    /// The pointers stay null until EnsureLibrary fills them; instance methods can use them because
    /// a rasterizer is only created after that succeeded.
    /// </summary>
    private sealed class Api
    {
        public delegate* unmanaged<nint*, int> Init;
        public delegate* unmanaged<nint, byte*, CLong, nint*, int> NewFace;
        public delegate* unmanaged<nint, uint, uint, int> SetPixelSizes;
        public delegate* unmanaged<nint, CULong, uint> GetCharIndex;
        public delegate* unmanaged<nint, uint, int, int> LoadGlyph;
        public delegate* unmanaged<nint, int> DoneFace;
    }
}
