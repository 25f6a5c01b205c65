namespace Amrnb;

/// <summary>
/// One 5.15 kbit/s encoding stream. Each instance owns its whole state, so independent streams
/// can be coded side by side; encoding a frame allocates nothing.
/// </summary>
public sealed class AmrnbEncoder
{
    public const int FrameSamples = AmrnbConst.L_FRAME;
    public const int FrameBytes = AmrnbConst.FRAME_BYTES;
    /// <summary>First byte of every frame: frame type 1 (5.15 kbit/s), quality bit set.</summary>
    public const byte FrameHeader = AmrnbConst.FRAME_HEADER;
    const int ParamCount = AmrnbConst.PRM_SIZE;
    readonly short[] prm = new short[AmrnbConst.MAX_PRM_SIZE];
    readonly short[] frame = new short[FrameSamples];

    public AmrnbEncodeState State { get; } = new();

    /// <summary>Position of the next parameter in the parameter array while a frame is coded.</summary>
    public int anaIndex { get; private set; }

    /// <summary>The 19 parameters of the last frame (for inspection).</summary>
    public ReadOnlySpan<short> LastParameters => prm.AsSpan(0, ParamCount);

    public AmrnbEncoder() => Reset();

    /// <summary>Back to the initial state, as at the start of a new message.</summary>
    public void Reset()
    {
        AmrnbEncodeState st = State;
        st.dtx = 0;
        st.encodeFrameState.dtx = 1;
        AMRNBEncoder.VADxSpeech_Encode_Frame_reset(st.encodeFrameState);
        AMRNBEncoder.Sid_Sync_reset(st);
    }

    /// <summary>Number of bytes that <see cref="EncodeData(ReadOnlySpan{short}, Span{byte})"/> writes for a sample count.</summary>
    public static int EncodedLength(int samples) => (samples + FrameSamples - 1) / FrameSamples * FrameBytes;

    /// <summary>
    /// Encodes one frame of 160 samples into serial (at least 14 bytes). An encoder homing frame
    /// (all samples 8) sends the decoder homing frame and resets the encoder. Returns 14.
    /// </summary>
    public int EncodeFrame(ReadOnlySpan<short> speech, Span<byte> serial)
    {
        if (speech.Length < FrameSamples)
            throw new ArgumentException("a frame needs 160 samples", nameof(speech));
        if (serial.Length < FrameBytes)
            throw new ArgumentException("a frame needs 14 bytes", nameof(serial));
        AmrnbEncodeState st = State;
        anaIndex = 0;
        Array.Clear(prm);

        if (!AmrnbFrame.IsEncoderHomingFrame(speech))
        {
            AMRNBEncoder.VADxSpeech_Encode_Frame(st.encodeFrameState, speech, prm, anaIndex);
            anaIndex += ParamCount;
            st.sid_update_counter = 8;
            st.prev_ft = TXFrameType.TX_SPEECH_GOOD;
        }
        else
        {
            // The whole decoder homing frame, as the standard sends it: a decoder then plays near
            // silence and resets with us. Its first sub-frame alone would decode as a loud burst
            // and leave the decoder's histories out of step with our freshly reset ones.
            AmrnbConst.dhf_MR515.AsSpan(0, ParamCount).CopyTo(prm);
            st.sid_update_counter = 8;
            st.prev_ft = TXFrameType.TX_SPEECH_GOOD;
            AMRNBEncoder.VADxSpeech_Encode_Frame_reset(st.encodeFrameState);
            AMRNBEncoder.Sid_Sync_reset(st);
        }
        return Pack(prm, serial);
    }

    /// <summary>
    /// Encodes all samples as consecutive frames, continuing the current stream; a short last
    /// frame is padded with zeros. dst needs <see cref="EncodedLength"/> bytes. Returns the bytes written.
    /// </summary>
    public int EncodeData(ReadOnlySpan<short> src, Span<byte> dst)
    {
        int n = EncodedLength(src.Length);
        if (dst.Length < n)
            throw new ArgumentException("destination too small", nameof(dst));
        int written = 0;
        for (int pos = 0; pos < src.Length; pos += FrameSamples)
        {
            int take = Math.Min(FrameSamples, src.Length - pos);
            ReadOnlySpan<short> samples;
            if (take == FrameSamples)
                samples = src.Slice(pos, FrameSamples);
            else
            {
                src.Slice(pos, take).CopyTo(frame);
                Array.Clear(frame, take, FrameSamples - take);
                samples = frame;
            }
            written += EncodeFrame(samples, dst.Slice(written, FrameBytes));
        }
        return written;
    }

    /// <summary>Encodes all samples, continuing the current stream.</summary>
    public byte[] EncodeData(ReadOnlySpan<short> src)
    {
        var result = new byte[EncodedLength(src.Length)];
        EncodeData(src, result);
        return result;
    }

    /// <summary>
    /// Packs 19 parameters into a 14-byte frame: header byte, then the 103 bits in the mode's
    /// bit order, most significant bit first; the lowest bit of the last byte stays 0. Returns 14.
    /// </summary>
    public static int Pack(ReadOnlySpan<short> param, Span<byte> stream)
    {
        AmrnbFrame.Pack(param, stream);
        return FrameBytes;
    }
}
