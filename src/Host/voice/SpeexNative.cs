/*
 * Declares the libspeex entry points as direct native calls, with the request and mode numbers
 * they take. A mode number becomes a mode pointer, which creates an encoder or decoder state;
 * coded bytes travel through a separate SpeexBits. No ownership is tracked here, so the caller
 * must pair each init with its destroy.
 */
using System.Runtime.InteropServices;

namespace Tessarin;

/// <summary>The few calls of Debian's libspeex1 (libspeex.so.1) the codec needs.</summary>
internal static unsafe partial class SpeexNative
{
    private const string Lib = "libspeex.so.1";

    /// <summary>
    /// Request numbers for the two ctl calls, fixed by the library. Their pointer must address a
    /// float for SET_VBR_QUALITY and a 32-bit int for the others.
    /// </summary>
    public const int SET_ENH = 0;
    public const int GET_FRAME_SIZE = 3;
    public const int SET_QUALITY = 4;
    public const int SET_VBR = 12;
    public const int SET_VBR_QUALITY = 14;

    public const int MODEID_NB = 0;
    public const int MODEID_WB = 1;
    public const int MODEID_UWB = 2;

    /// <summary>Room for a SpeexBits (48 bytes on 64-bit Linux), with a margin.</summary>
    public const int BitsSize = 64;

    [LibraryImport(Lib)] public static partial IntPtr speex_lib_get_mode(int mode);
    [LibraryImport(Lib)] public static partial IntPtr speex_encoder_init(IntPtr mode);
    [LibraryImport(Lib)] public static partial void speex_encoder_destroy(IntPtr state);
    [LibraryImport(Lib)] public static partial int speex_encoder_ctl(IntPtr state, int request, void* ptr);
    [LibraryImport(Lib)] public static partial int speex_encode_int(IntPtr state, short* input, IntPtr bits);
    [LibraryImport(Lib)] public static partial IntPtr speex_decoder_init(IntPtr mode);
    [LibraryImport(Lib)] public static partial void speex_decoder_destroy(IntPtr state);
    [LibraryImport(Lib)] public static partial int speex_decoder_ctl(IntPtr state, int request, void* ptr);
    /// <summary>
    /// A null bits pointer makes the decoder conceal a lost frame; a negative result means failure.
    /// </summary>
    [LibraryImport(Lib)] public static partial int speex_decode_int(IntPtr state, IntPtr bits, short* output);
    /// <summary>
    /// Needs memory that the caller has allocated; speex_bits_destroy frees only the library's
    /// inner buffer, not that block.
    /// </summary>
    [LibraryImport(Lib)] public static partial void speex_bits_init(IntPtr bits);
    [LibraryImport(Lib)] public static partial void speex_bits_destroy(IntPtr bits);
    [LibraryImport(Lib)] public static partial void speex_bits_reset(IntPtr bits);
    [LibraryImport(Lib)] public static partial void speex_bits_insert_terminator(IntPtr bits);
    [LibraryImport(Lib)] public static partial int speex_bits_write(IntPtr bits, byte* bytes, int maxLength);
    [LibraryImport(Lib)] public static partial void speex_bits_read_from(IntPtr bits, byte* bytes, int length);
}
