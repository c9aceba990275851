using System.Runtime.InteropServices;

namespace Tessarin;

/// <summary>
/// One Speex encoder and decoder of one band, with their bit buffers. Frames come out padded with
/// the standard terminator; the decoder runs without perceptual enhancement and keeps its state
/// from frame to frame. Not thread-safe.
/// </summary>
internal sealed unsafe class SpeexBand : IDisposable
{
    private IntPtr encoder;
    private IntPtr decoder;
    private IntPtr encodeBits;
    private IntPtr decodeBits;

    public SpeexBand(int modeId, bool vbr, int quality)
    {
        IntPtr mode = SpeexNative.speex_lib_get_mode(modeId);
        if (mode == IntPtr.Zero) throw new InvalidOperationException("libspeex has no mode " + modeId);
        encoder = SpeexNative.speex_encoder_init(mode);
        decoder = SpeexNative.speex_decoder_init(mode);
        if (encoder == IntPtr.Zero || decoder == IntPtr.Zero) throw new InvalidOperationException("libspeex could not make a coder of mode " + modeId);
        int v = vbr ? 1 : 0;
        int q = Math.Clamp(quality, 0, 10);
        SpeexNative.speex_encoder_ctl(encoder, SpeexNative.SET_VBR, &v);
        SpeexNative.speex_encoder_ctl(encoder, SpeexNative.SET_QUALITY, &q);
        if (vbr)
        {
            // Without it the quality has no effect in VBR mode.
            float vq = q;
            SpeexNative.speex_encoder_ctl(encoder, SpeexNative.SET_VBR_QUALITY, &vq);
        }
        int enh = 0;
        SpeexNative.speex_decoder_ctl(decoder, SpeexNative.SET_ENH, &enh);
        int fs;
        SpeexNative.speex_encoder_ctl(encoder, SpeexNative.GET_FRAME_SIZE, &fs);
        FrameSize = fs;
        encodeBits = NewBits();
        decodeBits = NewBits();
    }

    /// <summary>Samples per 20 ms frame.</summary>
    public int FrameSize { get; }

    private static IntPtr NewBits()
    {
        IntPtr bits = (IntPtr)NativeMemory.AllocZeroed(SpeexNative.BitsSize);
        SpeexNative.speex_bits_init(bits);
        return bits;
    }

    /// <summary>Encodes one frame of <paramref name="input"/>; the number of bytes written to <paramref name="output"/>.</summary>
    public int Encode(ReadOnlySpan<short> input, Span<byte> output)
    {
        if (input.Length != FrameSize) throw new ArgumentException($"a frame is {FrameSize} samples, got {input.Length}");
        ObjectDisposedException.ThrowIf(encoder == IntPtr.Zero, this);
        SpeexNative.speex_bits_reset(encodeBits);
        fixed (short* pin = input)
        fixed (byte* pout = output)
        {
            SpeexNative.speex_encode_int(encoder, pin, encodeBits);
            SpeexNative.speex_bits_insert_terminator(encodeBits);
            return SpeexNative.speex_bits_write(encodeBits, pout, output.Length);
        }
    }

    /// <summary>
    /// Decodes one frame into <paramref name="output"/> (at least a frame long), or a concealment frame
    /// when <paramref name="lost"/>. The decoder's status: 0 for a frame, negative for none.
    /// </summary>
    public int Decode(ReadOnlySpan<byte> input, Span<short> output, bool lost)
    {
        if (output.Length < FrameSize) throw new ArgumentException($"the output needs {FrameSize} samples");
        ObjectDisposedException.ThrowIf(decoder == IntPtr.Zero, this);
        fixed (short* pout = output)
        {
            if (lost) return SpeexNative.speex_decode_int(decoder, IntPtr.Zero, pout);
            fixed (byte* pin = input)
            {
                SpeexNative.speex_bits_read_from(decodeBits, pin, input.Length);
                return SpeexNative.speex_decode_int(decoder, decodeBits, pout);
            }
        }
    }

    public void Dispose()
    {
        if (encoder != IntPtr.Zero) SpeexNative.speex_encoder_destroy(encoder);
        if (decoder != IntPtr.Zero) SpeexNative.speex_decoder_destroy(decoder);
        FreeBits(ref encodeBits);
        FreeBits(ref decodeBits);
        encoder = decoder = IntPtr.Zero;
        GC.SuppressFinalize(this);
    }

    private static void FreeBits(ref IntPtr bits)
    {
        if (bits == IntPtr.Zero) return;
        SpeexNative.speex_bits_destroy(bits);
        NativeMemory.Free((void*)bits);
        bits = IntPtr.Zero;
    }

    // An unreachable coder is used by nobody, so the library's own clean-up is safe here.
    ~SpeexBand() => Dispose();
}
