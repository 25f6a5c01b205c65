namespace Amrnb;

/// <summary>Code-gain smoothing memory.</summary>
public sealed class CbGainAverageState
{
    public int[] cbGainHistory = new int[7];
    public int hangVar;
    public int hangCount;

    public void Reset()
    {
        Array.Clear(cbGainHistory);
        hangVar = 0;
        hangCount = 0;
    }
}

/// <summary>Pitch-gain concealment memory (kept as the standard keeps it; only bad frames read it).</summary>
public sealed class EcGainPitchState
{
    public int[] pbuf = new int[5];
    public int past_gain_pit;
    public int prev_gp;

    public void Reset()
    {
        Array.Fill(pbuf, 1640);
        past_gain_pit = 0;
        prev_gp = 16384;
    }
}

/// <summary>Code-gain concealment memory (kept as the standard keeps it; only bad frames read it).</summary>
public sealed class EcGainCodeState
{
    public int[] gbuf = new int[5];
    public int past_gain_code;
    public int prev_gc;

    public void Reset()
    {
        Array.Fill(gbuf, 1);
        past_gain_code = 0;
        prev_gc = 1;
    }
}

/// <summary>Adaptive phase-dispersion memory.</summary>
public sealed class PhDispState
{
    public int[] gainMem = new int[5];
    public int prevCbGain;
    public int prevState;
    public int lockFull;
    public int onset;

    public void Reset()
    {
        Array.Clear(gainMem);
        prevCbGain = 0;
        prevState = 0;
        lockFull = 0;
        onset = 0;
    }
}

/// <summary>State of the frame decoder (the synthesis part, before post-processing).</summary>
public sealed class DecoderAmrState
{
    public const int M = AmrnbConst.M;

    /// <summary>Past excitation (154 values) followed by the current sub-frame's 40 from <see cref="excIndex"/>.</summary>
    public int[] old_exc = new int[AmrnbConst.PIT_MAX + AmrnbConst.L_INTERPOL + AmrnbConst.L_SUBFR];
    public int excIndex = AmrnbConst.PIT_MAX + AmrnbConst.L_INTERPOL;
    public int[] lsp_old = new int[M];
    public int[] mem_syn = new int[M];
    public int sharp;
    public int old_T0;
    public int T0_lagBuff;
    public int inBackgroundNoise;
    public int voicedHangover;
    public int[] ltpGainHistory = new int[9];
    public int[] excEnergyHist = new int[9];
    public int prev_bf;
    public int prev_pdf;
    public int state;
    public int nodataSeed;
    public CbGainAverageState Cb_gain_averState = new();
    public int[] lsp_meanSave = new int[M];
    public int[] past_r_q = new int[M];
    public int[] past_lsf_q = new int[M];
    public EcGainPitchState ec_gain_p_st = new();
    public EcGainCodeState ec_gain_c_st = new();
    public int[] past_qua_en = new int[4];
    public PhDispState ph_disp_st = new();

    /// <summary>
    /// Off (the default): a synthesis that overflows 16 bits is saturated, as the deployed decoders do, and matches
    /// them sample for sample. On: the standard text's rule, which divides the excitation history by 4 and
    /// synthesises again. Not changed by <see cref="Reset"/>.
    /// </summary>
    public bool rescaleOnOverflow;

    // Per-frame work areas, kept here so decoding allocates nothing.
    internal readonly int[] code = new int[AmrnbConst.L_SUBFR];
    internal readonly int[] excp = new int[AmrnbConst.L_SUBFR];
    internal readonly int[] exc_enhanced = new int[AmrnbConst.L_SUBFR];

    /// <summary>
    /// Start values of the LSF memories read by the code-gain smoothing (the last LSFs and their running mean): the
    /// standard's 12.2 kbit/s mean LSFs, not this mode's. The deployed decoders start from these, which shows in
    /// when the smoothing first engages.
    /// </summary>
    internal static readonly int[] lsf_mean_5 = { 1384, 2077, 3420, 5108, 6742, 8122, 9863, 11092, 12714, 13701 };

    internal static readonly int[] lsp_init_data = { 30000, 26000, 21000, 15000, 8000, 0, -8000, -15000, -21000, -26000 };

    public DecoderAmrState() => Reset();

    /// <summary>The standard's reset values (<c>Decoder_amr_reset</c>).</summary>
    public void Reset()
    {
        Array.Clear(old_exc);
        Array.Clear(mem_syn);
        sharp = 0;
        old_T0 = 40;
        Array.Copy(lsp_init_data, lsp_old, M);
        prev_bf = 0;
        prev_pdf = 0;
        state = 0;
        T0_lagBuff = 40;
        inBackgroundNoise = 0;
        voicedHangover = 0;
        Array.Clear(excEnergyHist);
        Array.Clear(ltpGainHistory);
        Cb_gain_averState.Reset();
        Array.Copy(lsf_mean_5, lsp_meanSave, M);
        Array.Clear(past_r_q);
        Array.Copy(lsf_mean_5, past_lsf_q, M);
        ec_gain_p_st.Reset();
        ec_gain_c_st.Reset();
        Array.Fill(past_qua_en, -14336);
        nodataSeed = 21845;
        ph_disp_st.Reset();
    }
}

/// <summary>Post-filter memory.</summary>
public sealed class PostFilterState
{
    public int[] res2 = new int[AmrnbConst.L_SUBFR];
    public int[] mem_syn_pst = new int[AmrnbConst.M];
    public int[] synth_buf = new int[AmrnbConst.M + AmrnbConst.L_FRAME];
    public int preemph_state_mem_pre;
    public int past_gain = 4096;

    public void Reset()
    {
        Array.Clear(res2);
        Array.Clear(mem_syn_pst);
        Array.Clear(synth_buf);
        preemph_state_mem_pre = 0;
        past_gain = 4096;
    }
}

/// <summary>Output high-pass filter memory: the two previous outputs in double-precision halves, two previous inputs.</summary>
public sealed class PostProcessState
{
    public int y2_hi, y2_lo, y1_hi, y1_lo, x0, x1;

    public void Reset()
    {
        y2_hi = y2_lo = y1_hi = y1_lo = x0 = x1 = 0;
    }
}

/// <summary>Everything one decoding stream carries from frame to frame.</summary>
public sealed class DecodeFrameState
{
    public DecoderAmrState mDecoderAmrState = new();
    public PostFilterState mPostState = new();
    public PostProcessState mPostHPState = new();

    internal readonly int[] synth = new int[AmrnbConst.L_FRAME];
    internal readonly int[] Az_dec = new int[4 * AmrnbConst.MP1];
}

/// <summary>The decoder interface state: the homing memory and the frame decoder.</summary>
public sealed class DecIfState
{
    public int reset_flag_old = 1;
    public RXFrameType prev_ft = RXFrameType.RX_SPEECH_GOOD;
    public Mode prev_mode = Mode.MR515;
    public DecodeFrameState mDecodeFrameState = new();

    internal readonly short[] prm = new short[AmrnbConst.MAX_PRM_SIZE];
}
