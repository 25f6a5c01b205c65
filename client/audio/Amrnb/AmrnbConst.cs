namespace Amrnb;

/// <summary>
/// The codec's constant tables. The tables themselves are generated into AmrnbConst.Tables.g.cs from
/// Tables/amrnb_tables.txt (run Tables/gen_tables.py after editing the text file).
/// </summary>
public static partial class AmrnbConst
{
    /// <summary>Order of the LP filter.</summary>
    public const int M = 10;

    /// <summary>LP filter coefficients per sub-frame (M + 1).</summary>
    public const int MP1 = M + 1;

    /// <summary>Samples per frame (20 ms at 8 kHz).</summary>
    public const int L_FRAME = 160;

    /// <summary>Samples per sub-frame.</summary>
    public const int L_SUBFR = 40;

    /// <summary>Speech parameters of one 5.15 kbit/s frame.</summary>
    public const int PRM_SIZE = 19;

    /// <summary>Size of the parameter arrays handed between the packer and the coder (room for every mode).</summary>
    public const int MAX_PRM_SIZE = 57;

    /// <summary>Speech bits of one 5.15 kbit/s frame.</summary>
    public const int BIT_COUNT = 103;

    /// <summary>Bytes of one stored frame: the header byte and 13 payload bytes.</summary>
    public const int FRAME_BYTES = 14;

    /// <summary>Payload bytes of one stored frame.</summary>
    public const int PAYLOAD_BYTES = 13;

    /// <summary>Header byte of a 5.15 kbit/s frame: frame type 1, quality bit set.</summary>
    public const byte FRAME_HEADER = 0x0C;

    /// <summary>Value of every sample of the encoder homing frame and of the decoder's homed output.</summary>
    public const short EHF_MASK = 0x0008;

    public const int PIT_MIN = 20;
    public const int PIT_MAX = 143;
    public const int L_INTERPOL = 10 + 1;

}
