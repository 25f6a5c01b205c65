namespace Amrnb;

// State of the 5.15 kbit/s speech encoder. One AmrnbEncodeState per stream: nothing here is
// static, so several streams can be coded side by side, and all work buffers are made once
// with the state so that coding a frame allocates nothing.

/// <summary>Memories of the input high-pass filter (two inputs, two outputs).</summary>
public sealed class PreProcessState
{
    public float y2, y1, x0, x1;
}

/// <summary>Previous unquantised and quantised LSPs and the LSF prediction residual.</summary>
public sealed class LspState
{
    public readonly float[] lsp_old = new float[10];
    public readonly float[] lsp_old_q = new float[10];
    public readonly float[] past_rq = new float[10];
}

/// <summary>Code-gain predictor: the four newest gain energies, as indices into qua_gain_code.</summary>
public sealed class GainQuantState
{
    public readonly int[] gc_predSt = new int[4];
    public readonly int[] gc_predUncSt = new int[4];
    // Fields of the higher modes; kept so the state reads like the reference's, never used here.
    public float prev_alpha, prev_gc;
    public readonly float[] ltpg_mem = new float[5];
    public int onset;
    public float sf0_target_en;
    public readonly float[] sf0_coeff = new float[5];
    public int sf0_gcode0_exp, sf0_gcode0_fra;
}

/// <summary>Open-loop pitch weighting of the higher modes (unused at 5.15 kbit/s).</summary>
public sealed class PitchOLWghtState
{
    public float ada_w;
    public int old_T0_med;
    public int wght_flg;
}

/// <summary>Discontinuous-transmission history. Kept up to date; nothing reads it while DTX is off.</summary>
public sealed class DtxEncState
{
    public readonly float[] lsp_hist = new float[80];
    public readonly float[] log_en_hist = new float[8];
    public short init_lsf_vq_index;
    public short hist_ptr;
    public short log_en_index;
    public readonly short[] lsp_index = new short[3];
    public short dtxHangoverCount;
    public short decAnaElapsedCount;
}

/// <summary>Voice activity detector (option 1) levels. Reset but never run: DTX is off.</summary>
public sealed class Vad1State
{
    public readonly float[] bckr_est = new float[9];
    public readonly float[] ave_level = new float[9];
    public readonly float[] old_level = new float[9];
    public readonly float[] sub_level = new float[9];
    public float corr_hp_fast, best_corr_hp;
    public short burst_count, hang_count, stat_count, vadreg, pitch, tone;
    public short complex_high, complex_low, complex_hang_timer, complex_hang_count, complex_warning;
    public short speech_vad_decision, sp_burst_count, oldlag_count, oldlag;

    public void Reset()
    {
        for (int i = 0; i < 9; i++)
        {
            bckr_est[i] = 150f;
            ave_level[i] = 150f;
            old_level[i] = 150f;
            sub_level[i] = 0f;
        }
        corr_hp_fast = 0.4f;
        best_corr_hp = 0.4f;
        burst_count = hang_count = stat_count = vadreg = pitch = tone = 0;
        complex_high = complex_low = complex_hang_timer = complex_hang_count = complex_warning = 0;
        speech_vad_decision = sp_burst_count = oldlag_count = oldlag = 0;
    }
}

/// <summary>The coder: signal histories, filter memories and per-frame work buffers.</summary>
public sealed class CodAmrState
{
    public const int speechIndex = 120;
    public const int p_windowIndex = 80;
    public const int p_window_12k2 = 40;
    public const int new_speechIndex = 160;
    public const int wspIndex = 143;
    public const int excIndex = 154;
    public const int zeroIndex = 11;
    public const int h1Index = 40;
    public const int errorIndex = 10;

    public readonly DtxEncState mDtxEncState = new();
    public readonly LspState mLspState = new();
    public readonly PitchOLWghtState mPitchOLWghtState = new();
    public readonly GainQuantState mGainQuantState = new();

    public readonly float[] old_speech = new float[320];
    public readonly float[] old_wsp = new float[303];
    public readonly int[] old_lags = new int[5];
    public readonly float[] ol_gain_flg = new float[2];
    public readonly float[] old_exc = new float[314];
    public readonly float[] ai_zero = new float[51];
    public readonly float[] hvec = new float[80];
    public readonly float[] old_A = new float[11];
    public int T0_prev_subframe;

    // State of the other modes, kept for the record.
    public float sf0_target_en;
    public readonly float[] sf0_coeff = new float[5];
    public int sf0_gcode0_exp, sf0_gcode0_fra, gain_idx_ptr;
    public float prev_alpha, prev_gc;
    public readonly float[] ltpg_mem = new float[5];
    public int onset;
    public float ada_w;
    public int old_T0_med;
    public int wght_flg;

    public short tonStabCount;
    public readonly float[] gp = new float[7];
    public readonly Vad1State vadSt = new();
    public int dtx;

    public readonly float[] mem_syn = new float[10];
    public readonly float[] mem_w0 = new float[10];
    public readonly float[] mem_w = new float[10];
    public readonly float[] mem_err = new float[50];
    public float sharp;

    // Work buffers of one frame (no meaning between frames).
    internal readonly float[] A_t = new float[44];
    internal readonly float[] Aq_t = new float[44];
    internal readonly float[] lsp_new = new float[10];
    internal readonly float[] lsp_new_q = new float[10];
    internal readonly float[] xn = new float[40];
    internal readonly float[] xn2 = new float[40];
    internal readonly float[] y1 = new float[40];
    internal readonly float[] y2 = new float[40];
    internal readonly float[] code = new float[40];
    internal readonly float[] res = new float[40];
    internal readonly float[] res2 = new float[40];
    internal readonly float[] synth = new float[160];
    internal readonly float[] gCoeff = new float[2];
    internal readonly float[] Ap1 = new float[11];
    internal readonly float[] Ap2 = new float[11];
    // LP analysis
    internal readonly float[] windowed = new float[251];
    internal readonly float[] r = new float[11];
    // LSP conversion and quantisation
    internal readonly float[] f1 = new float[6];
    internal readonly float[] f2 = new float[6];
    internal readonly float[] lsp_tmp = new float[10];
    internal readonly float[] lsf1 = new float[10];
    internal readonly float[] wf1 = new float[10];
    internal readonly float[] lsf_p = new float[10];
    internal readonly float[] lsf_r1 = new float[10];
    internal readonly float[] lsf1_q = new float[10];
    // Open-loop and closed-loop pitch
    internal readonly float[] ol_corr = new float[144];
    internal readonly float[] corr_v = new float[160];
    internal readonly float[] excf = new float[40];
    internal readonly int[] exc_int = new int[194];
    // Algebraic codebook
    internal readonly float[] rr = new float[40 * 40];
    internal readonly float[] dn = new float[40];
    internal readonly float[] dn_sign = new float[40];
    internal readonly float[] dn2 = new float[40];
    internal readonly int[] codvec = new int[2];
}

/// <summary>The speech encoder of one frame: pre-processing and the coder.</summary>
public sealed class Speech_Encode_FrameState
{
    public readonly CodAmrState cod_amr_state = new();
    public readonly PreProcessState pre_state = new();
    public int dtx;
}

/// <summary>One encoding stream: frame-type bookkeeping around the speech encoder.</summary>
public sealed class AmrnbEncodeState
{
    public short sid_update_counter;
    public short sid_handover_debt;
    public int dtx;
    public TXFrameType prev_ft;
    public readonly Speech_Encode_FrameState encodeFrameState = new();
}
