namespace Amrnb;

/// <summary>
/// The 14-byte storage form of one 5.15 kbit/s frame (the AMR file format's frame without the file's magic line):
/// header byte 0x0C, then the 103 speech bits in the mode's bit order, most significant bit of each byte first,
/// the lowest bit of the last byte zero. Also the sample and byte counts of whole messages and the homing frames.
/// </summary>
public static class AmrnbFrame
{
    /// <summary>Packs 19 parameters into a 14-byte frame (header included).</summary>
    public static void Pack(ReadOnlySpan<short> prm, Span<byte> frame)
    {
        if (prm.Length < AmrnbConst.PRM_SIZE)
        {
            throw new ArgumentException("a frame needs 19 parameters", nameof(prm));
        }
        if (frame.Length < AmrnbConst.FRAME_BYTES)
        {
            throw new ArgumentException("a frame takes 14 bytes", nameof(frame));
        }
        short[] order = AmrnbConst.order_MR515;
        frame[..AmrnbConst.FRAME_BYTES].Clear();
        frame[0] = AmrnbConst.FRAME_HEADER;
        for (int j = 0; j < AmrnbConst.BIT_COUNT; j++)
        {
            if ((prm[order[2 * j]] & order[2 * j + 1]) != 0)
            {
                frame[1 + (j >> 3)] |= (byte)(0x80 >> (j & 7));
            }
        }
    }

    /// <summary>
    /// Unpacks the 103 speech bits of a 13-byte payload (the frame without its header) into 19 parameters.
    /// Every value fits its field's width, so any payload gives valid table indices.
    /// </summary>
    public static void Unpack(ReadOnlySpan<byte> payload, Span<short> prm)
    {
        if (payload.Length < AmrnbConst.PAYLOAD_BYTES)
        {
            throw new ArgumentException("a payload takes 13 bytes", nameof(payload));
        }
        if (prm.Length < AmrnbConst.PRM_SIZE)
        {
            throw new ArgumentException("a frame needs 19 parameters", nameof(prm));
        }
        short[] order = AmrnbConst.order_MR515;
        prm[..AmrnbConst.PRM_SIZE].Clear();
        for (int j = 0; j < AmrnbConst.BIT_COUNT; j++)
        {
            if ((payload[j >> 3] & (0x80 >> (j & 7))) != 0)
            {
                prm[order[2 * j]] += order[2 * j + 1];
            }
        }
    }

    /// <summary>Bytes produced for <paramref name="sampleCount"/> samples: one frame per started 160 samples.</summary>
    public static int EncodedByteCount(int sampleCount) =>
        sampleCount <= 0 ? 0 : (sampleCount + AmrnbConst.L_FRAME - 1) / AmrnbConst.L_FRAME * AmrnbConst.FRAME_BYTES;

    /// <summary>
    /// Samples decoded from <paramref name="byteCount"/> bytes: 160 per whole 14-byte frame. A trailing partial frame
    /// is dropped rather than decoded from zero-filled bits (which would only add a burst of noise).
    /// </summary>
    public static int DecodedSampleCount(int byteCount) =>
        byteCount <= 0 ? 0 : byteCount / AmrnbConst.FRAME_BYTES * AmrnbConst.L_FRAME;

    /// <summary>True when all 160 samples equal 8, the encoder homing frame (tested on the samples as given).</summary>
    public static bool IsEncoderHomingFrame(ReadOnlySpan<short> speech)
    {
        if (speech.Length < AmrnbConst.L_FRAME)
        {
            return false;
        }
        for (int i = 0; i < AmrnbConst.L_FRAME; i++)
        {
            if (speech[i] != AmrnbConst.EHF_MASK)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True when the first <paramref name="count"/> parameters equal the decoder homing frame.</summary>
    public static bool IsDecoderHomingFrame(ReadOnlySpan<short> prm, int count = AmrnbConst.PRM_SIZE)
    {
        short[] dhf = AmrnbConst.dhf_MR515;
        for (int i = 0; i < count; i++)
        {
            if (prm[i] != dhf[i])
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Parameters the encoder writes for an encoder homing frame: the first 7 homing values, then zeros.</summary>
    public static void EncoderHomingParameters(Span<short> prm)
    {
        prm[..AmrnbConst.PRM_SIZE].Clear();
        AmrnbConst.dhf_MR515.AsSpan(0, 7).CopyTo(prm);
    }
}
