namespace Amrnb;

/// <summary>
/// Static encoder entry points of the speech codec. They drive one shared stream (the voice
/// recorder's); code that needs several streams at once uses <see cref="AmrnbEncoder"/> instances.
/// </summary>
public static partial class AMRNBEncoder
{
    static AmrnbEncoder? current;

    /// <summary>State of the shared stream (null before the first <see cref="init"/>).</summary>
    public static AmrnbEncodeState? mEncoderState => current?.State;

    /// <summary>Position of the next parameter while a frame of the shared stream is coded.</summary>
    public static int anaIndex => current?.anaIndex ?? 0;

    public static readonly float[] lsp_init_data = AmrnbConst.lsp_init_data;

    /// <summary>Starts a new stream from a freshly reset state.</summary>
    public static void init() => current = new AmrnbEncoder();

    static AmrnbEncoder Current => current ??= new AmrnbEncoder();

    /// <summary>Encodes all samples with the current state, without resetting it.</summary>
    public static byte[] encodeData(short[] srcAudio)
    {
        ArgumentNullException.ThrowIfNull(srcAudio);
        return Current.EncodeData(srcAudio);
    }

    /// <summary>Resets the stream, then encodes all samples.</summary>
    public static byte[] encode(short[] srcAudio)
    {
        init();
        return encodeData(srcAudio);
    }

    /// <summary>One frame of 160 samples into serial (at least 14 bytes); returns 14.</summary>
    public static int GP3VADxEncoder_Interface_Encode(short[] speech, ref byte[] serial, int force_speech)
    {
        ArgumentNullException.ThrowIfNull(speech);
        ArgumentNullException.ThrowIfNull(serial);
        return Current.EncodeFrame(speech, serial);
    }

    /// <summary>Packs one parameter set (19 values) into a frame; returns 14.</summary>
    public static int EncoderMMS(short[] param, ref byte[] stream, int frame_type)
    {
        ArgumentNullException.ThrowIfNull(param);
        ArgumentNullException.ThrowIfNull(stream);
        return AmrnbEncoder.Pack(param, stream);
    }
}
