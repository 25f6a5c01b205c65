/*
 * Binds static fields of the frame and gain decoder classes to arrays held by AmrnbConst, copying
 * references once at type initialisation, so no table data is duplicated.
 */
namespace Amrnb;

// The decoder classes' own names for the tables they use (the same arrays as in AmrnbConst).

public static partial class AmrnbDecodeFrame
{
    public static readonly short[] table_speech_bad = AmrnbConst.table_speech_bad;
    public static readonly int[] inter6 = AmrnbConst.inter6;
    public static readonly short[] startPos = AmrnbConst.startPos;
    /// <summary>
    /// Post_Filter loads its own local from AmrnbConst, hiding this field; Weight_Ai scales a[i] by
    /// entry i-1, so M entries are needed.
    /// </summary>
    public static readonly int[] gamma3 = AmrnbConst.gamma3;
    public static readonly int[] gamma4_gamma3_MR122 = AmrnbConst.gamma4_gamma3_MR122;
    public static readonly int[] ph_imp_low = AmrnbConst.ph_imp_low;
    public static readonly int[] ph_imp_mid = AmrnbConst.ph_imp_mid;
    public static readonly int[] inv_sqrt_table = AmrnbConst.inv_sqrt_table;
}

public static partial class AmrnbDecodeGain
{
    /// <summary>
    /// Here readonly fixes only the reference: writing an element would also change the table for
    /// AmrnbConst's readers.
    /// </summary>
    public static readonly int[] pred = AmrnbConst.pred;
    public static readonly int[] cdown = AmrnbConst.cdown;
    public static readonly int[] pdown = AmrnbConst.pdown;
    public static readonly int[] decode_log2_table = AmrnbConst.decode_log2_table;
    public static readonly int[] decode_pow2_table = AmrnbConst.decode_pow2_table;
    public static readonly int[] decode_table_gain_lowrates = AmrnbConst.decode_table_gain_lowrates;
    public static readonly int[] decode_qua_gain_pitch = AmrnbConst.decode_qua_gain_pitch;
}
