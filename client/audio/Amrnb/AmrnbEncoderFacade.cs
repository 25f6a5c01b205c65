namespace Amrnb;

/// <summary>
/// Static entry points of the encoder: cuts samples into 160-sample frames and packs each frame's parameters.
/// This is the thin first form of the facade; the speech coder behind it lives with the encoder.
/// </summary>
public static class AMRNBEncoder
{
    /// <summary>Starts a new message: a fresh, reset encoder state.</summary>
    public static void init()
    {
    }

    /// <summary>Encodes all samples with the current state: 14 bytes per started 160 samples.</summary>
    public static byte[] encodeData(short[] srcAudio)
    {
        int frames = AmrnbFrame.EncodedByteCount(srcAudio.Length) / AmrnbConst.FRAME_BYTES;
        byte[] result = new byte[frames * AmrnbConst.FRAME_BYTES];
        short[] speech = new short[AmrnbConst.L_FRAME];
        byte[] serial = new byte[AmrnbConst.FRAME_BYTES];
        for (int f = 0; f < frames; f++)
        {
            Array.Clear(speech);
            int n = Math.Min(AmrnbConst.L_FRAME, srcAudio.Length - f * AmrnbConst.L_FRAME);
            Array.Copy(srcAudio, f * AmrnbConst.L_FRAME, speech, 0, n);
            GP3VADxEncoder_Interface_Encode(speech, ref serial, 0);
            Array.Copy(serial, 0, result, f * AmrnbConst.FRAME_BYTES, AmrnbConst.FRAME_BYTES);
        }
        return result;
    }

    /// <summary><see cref="init"/>, then <see cref="encodeData"/>.</summary>
    public static byte[] encode(short[] srcAudio)
    {
        init();
        return encodeData(srcAudio);
    }

    /// <summary>One frame of 160 samples into a 14-byte frame; returns 14.</summary>
    public static int GP3VADxEncoder_Interface_Encode(short[] speech, ref byte[] serial, int force_speech)
    {
        short[] prm = new short[AmrnbConst.MAX_PRM_SIZE];
        if (AmrnbFrame.IsEncoderHomingFrame(speech))
        {
            AmrnbFrame.EncoderHomingParameters(prm);
        }
        else
        {
            throw new NotImplementedException("the speech coder is not part of this build yet");
        }
        return EncoderMMS(prm, ref serial, (int)TXFrameType.TX_SPEECH_GOOD);
    }

    /// <summary>Packs one parameter set into a 14-byte frame; returns 14.</summary>
    public static int EncoderMMS(short[] param, ref byte[] stream, int frame_type)
    {
        AmrnbFrame.Pack(param, stream);
        return AmrnbConst.FRAME_BYTES;
    }
}
