/*
 * Binds the capture half of OpenAL for OpenAlMicrophone, which checks IsAvailable before it makes
 * any other call here. A capture is then opened, started, polled for its sample count, read,
 * stopped and closed through the device pointer that the open call returned.
 */
using System.Runtime.InteropServices;

namespace Orvenkit.Desktop.Audio;

/// <summary>The capture calls of OpenAL Soft (Debian libopenal1, libopenal.so.1).</summary>
internal static unsafe partial class OpenAlNative
{
    public const string Lib = "libopenal.so.1";

    public const int ALC_NO_ERROR = 0;
    public const int ALC_CAPTURE_DEVICE_SPECIFIER = 0x310;
    public const int ALC_CAPTURE_DEFAULT_DEVICE_SPECIFIER = 0x311;
    public const int ALC_CAPTURE_SAMPLES = 0x312;
    /// <summary>
    /// One sample is two bytes, so the 16,000-sample buffer of a 16 kHz capture holds 32,000 bytes.
    /// </summary>
    public const int AL_FORMAT_MONO16 = 0x1101;

    [LibraryImport(Lib)] public static partial IntPtr alcGetString(IntPtr device, int param);
    [LibraryImport(Lib)] public static partial int alcGetError(IntPtr device);
    /// <summary>
    /// A null name asks for the default device; a zero pointer back means it did not open.
    /// </summary>
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr alcCaptureOpenDevice(string? name, uint frequency, int format, int bufferSize);
    /// <summary>
    /// ALCboolean is a single byte, hence U1 rather than a four-byte BOOL.
    /// </summary>
    [LibraryImport(Lib)] [return: MarshalAs(UnmanagedType.U1)] public static partial bool alcCaptureCloseDevice(IntPtr device);
    [LibraryImport(Lib)] public static partial void alcCaptureStart(IntPtr device);
    [LibraryImport(Lib)] public static partial void alcCaptureStop(IntPtr device);
    /// <summary>
    /// The buffer must have room for the asked number of 16-bit samples.
    /// </summary>
    [LibraryImport(Lib)] public static partial void alcCaptureSamples(IntPtr device, void* buffer, int samples);
    [LibraryImport(Lib)] public static partial void alcGetIntegerv(IntPtr device, int param, int size, int* values);

    /// <summary>
    /// The names of a list the library returns as strings one after another, ended by an empty one.
    /// </summary>
    public static List<string> ReadNameList(IntPtr list)
    {
        var names = new List<string>();
        if (list == IntPtr.Zero) return names;
        byte* p = (byte*)list;
        while (*p != 0)
        {
            string name = Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
            names.Add(name);
            // Steps by encoded bytes, not characters, plus the terminator: in "Mic\0USB\0\0" p
            // moves 4, then 4, and lands on the final zero.
            p += System.Text.Encoding.UTF8.GetByteCount(name) + 1;
        }
        return names;
    }

    /// <summary>Whether the library loads at all on this machine.</summary>
    public static bool IsAvailable()
    {
        if (!NativeLibrary.TryLoad(Lib, typeof(OpenAlNative).Assembly, null, out var handle)) return false;
        // Gives back the probe's own handle; the imports load the library themselves.
        NativeLibrary.Free(handle);
        return true;
    }
}
