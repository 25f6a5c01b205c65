namespace Amrnb;

/// <summary>
/// One decoding stream: its own state, so several messages can be decoded at once. Decoding allocates nothing.
/// </summary>
public sealed class AmrnbFrameDecoder
{
    private readonly DecIfState state = new();

    /// <summary>The interface state (homing memory and frame decoder).</summary>
    public DecIfState State => state;

    /// <summary>
    /// Whether the decoder homing rules apply (the standard's behaviour, on by default). Some decoder libraries omit
    /// them; with this off every frame is decoded and nothing resets, which is how such a library decodes.
    /// </summary>
    public bool Homing { get; set; } = true;

    /// <summary>
    /// Whether an overflowing synthesis rescales the excitation (the standard text's rule) instead of saturating as
    /// the deployed decoders do (the default, which matches them sample for sample).
    /// </summary>
    public bool RescaleOnOverflow
    {
        get => state.mDecodeFrameState.mDecoderAmrState.rescaleOnOverflow;
        set => state.mDecodeFrameState.mDecoderAmrState.rescaleOnOverflow = value;
    }

    /// <summary>Back to the state of a new decoder.</summary>
    public void Reset()
    {
        state.reset_flag_old = 1;
        state.prev_ft = RXFrameType.RX_SPEECH_GOOD;
        state.prev_mode = Mode.MR515;
        AmrnbDecodeFrame.Speech_Decode_Frame_reset(state.mDecodeFrameState);
    }

    /// <summary>Decodes one 13-byte payload (a frame without its header byte) into 160 samples.</summary>
    public void DecodeFrame(ReadOnlySpan<byte> payload, Span<short> synth)
    {
        if (Homing)
        {
            DecodeFrame(state, payload, synth);
            return;
        }
        if (synth.Length < AmrnbConst.L_FRAME)
        {
            throw new ArgumentException("a frame decodes to 160 samples", nameof(synth));
        }
        AmrnbFrame.Unpack(payload, state.prm);
        AmrnbDecodeFrame.Speech_Decode_Frame(state.mDecodeFrameState, state.prm, synth);
    }

    /// <summary>
    /// One frame on a given interface state, with the homing rules: after a homing frame (and at the start) a frame
    /// whose first sub-frame matches the decoder homing frame gives 160 samples of 8 without decoding; a frame holding
    /// the whole decoder homing frame resets the decoder after it is decoded.
    /// </summary>
    public static void DecodeFrame(DecIfState state, ReadOnlySpan<byte> payload, Span<short> synth)
    {
        if (synth.Length < AmrnbConst.L_FRAME)
        {
            throw new ArgumentException("a frame decodes to 160 samples", nameof(synth));
        }
        short[] prm = state.prm;
        AmrnbFrame.Unpack(payload, prm);

        bool homing = false;
        if (state.reset_flag_old != 0)
        {
            homing = AmrnbFrame.IsDecoderHomingFrame(prm, 7);
        }

        if (homing && state.reset_flag_old != 0)
        {
            synth[..AmrnbConst.L_FRAME].Fill(AmrnbConst.EHF_MASK);
        }
        else
        {
            AmrnbDecodeFrame.Speech_Decode_Frame(state.mDecodeFrameState, prm, synth);
        }

        if (state.reset_flag_old == 0)
        {
            homing = AmrnbFrame.IsDecoderHomingFrame(prm);
        }
        if (homing)
        {
            AmrnbDecodeFrame.Speech_Decode_Frame_reset(state.mDecodeFrameState);
        }
        state.reset_flag_old = homing ? 1 : 0;
        state.prev_ft = RXFrameType.RX_SPEECH_GOOD;
    }

    /// <summary>
    /// Decodes consecutive 14-byte frames (header bytes are not examined) into 160 samples each and returns the number
    /// of samples written. A trailing partial frame is ignored.
    /// </summary>
    public int Decode(ReadOnlySpan<byte> frames, Span<short> output)
    {
        int n = frames.Length / AmrnbConst.FRAME_BYTES;
        if (output.Length < n * AmrnbConst.L_FRAME)
        {
            throw new ArgumentException("output too small for the frames", nameof(output));
        }
        for (int f = 0; f < n; f++)
        {
            DecodeFrame(frames.Slice(f * AmrnbConst.FRAME_BYTES + 1, AmrnbConst.PAYLOAD_BYTES),
                output.Slice(f * AmrnbConst.L_FRAME, AmrnbConst.L_FRAME));
        }
        return n * AmrnbConst.L_FRAME;
    }
}

/// <summary>
/// Static entry points of the decoder, a facade over one <see cref="AmrnbFrameDecoder"/> for callers on the main
/// thread. Code that decodes several streams at once uses its own <see cref="AmrnbFrameDecoder"/> instances.
/// </summary>
public static class AmrnbDecoder
{
    private static AmrnbFrameDecoder? decoder;

    /// <summary>The interface state of the facade's decoder (created by <see cref="init"/>).</summary>
    public static DecIfState? mDecIfState => decoder?.State;

    /// <summary>Read position in the parameter array of the frame being decoded.</summary>
    public static int paramIndex;

    /// <summary>A fresh decoder state.</summary>
    public static void init()
    {
        decoder = new AmrnbFrameDecoder();
        paramIndex = 0;
    }

    /// <summary>
    /// Decodes a whole message from a fresh decoder: 160 samples per whole 14-byte frame; a trailing partial frame is
    /// ignored (zero-filling it would only add a burst of noise).
    /// </summary>
    public static short[] decode(byte[] srcSpeech)
    {
        init();
        var output = new short[AmrnbFrame.DecodedSampleCount(srcSpeech.Length)];
        decoder!.Decode(srcSpeech, output);
        return output;
    }

    /// <summary>One frame's 13 payload bytes into 160 samples; the bad-frame flag is not used.</summary>
    public static void GP3Decoder_Interface_Decode(DecIfState ifState, byte[] bits, ref short[] synth, int bfi)
    {
        paramIndex = 0;
        if (bits.Length >= AmrnbConst.PAYLOAD_BYTES)
        {
            AmrnbFrameDecoder.DecodeFrame(ifState, bits.AsSpan(0, AmrnbConst.PAYLOAD_BYTES), synth);
            return;
        }
        // A short payload is read as if padded with zero bytes.
        Span<byte> payload = stackalloc byte[AmrnbConst.PAYLOAD_BYTES];
        payload.Clear();
        bits.CopyTo(payload);
        AmrnbFrameDecoder.DecodeFrame(ifState, payload, synth);
    }

    /// <summary>Unpacks the 103 speech bits of a 13-byte payload; the frame type is always good speech.</summary>
    public static void DecoderMMS(ref short[] param, byte[] stream, ref int frame_type)
    {
        AmrnbFrame.Unpack(stream, param);
        frame_type = (int)RXFrameType.RX_SPEECH_GOOD;
    }
}
