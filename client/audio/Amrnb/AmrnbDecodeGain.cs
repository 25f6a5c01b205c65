using static Amrnb.BasicOp;

namespace Amrnb;

/// <summary>Gain decoding, the code-gain predictor and code-gain smoothing of the decoder.</summary>
public static partial class AmrnbDecodeGain
{
    public const int M = AmrnbConst.M;

    /// <summary>
    /// Decodes the joint gain index: pitch gain (Q14) from the table, code gain (Q1) from the table's factor times the
    /// predicted gain; the predictor memory takes the row's energy.
    /// </summary>
    public static void Dec_gain(int[] past_qua_en, int index, ReadOnlySpan<int> code, out int gain_pit, out int gain_cod)
    {
        int[] table = AmrnbConst.decode_table_gain_lowrates;
        int p = (index & 0x3F) << 2;
        gain_pit = table[p];
        int g_code = table[p + 1];
        int qua_ener = table[p + 3];

        gc_pred(past_qua_en, code, out int exp, out int frac);
        int gcode0 = extract_l(Pow2(14, frac));
        int l = L_mult(g_code, gcode0);
        l = L_shr(l, sub(10, exp));
        gain_cod = extract_h(l);

        gc_pred_update(past_qua_en, qua_ener);
    }

    /// <summary>
    /// MA prediction of the code gain for the lower modes: exponent and fraction of the predicted gain from the code
    /// vector's energy and the four past quantised energies.
    /// </summary>
    public static void gc_pred(int[] past_qua_en, ReadOnlySpan<int> code, out int exp_gcode0, out int frac_gcode0)
    {
        int[] pred = AmrnbConst.pred;
        int ener_code = 0;
        for (int i = 0; i < AmrnbConst.L_SUBFR; i++)
        {
            ener_code = L_mac(ener_code, code[i], code[i]);
        }
        int exp_code = norm_l(ener_code);
        ener_code = L_shl(ener_code, exp_code);
        Log2_norm(ener_code, exp_code, out int exp, out int frac);

        int l = Mpy_32_16(exp, frac, -24660);
        l = L_mac(l, 16678, 64); // mean energy 33 dB (Q14)
        l = L_shl(l, 10);
        for (int i = 0; i < 4; i++)
        {
            l = L_mac(l, pred[i], past_qua_en[i]);
        }
        int gcode0 = extract_h(l);
        l = L_mult(gcode0, 5443);
        l = L_shr(l, 8);
        L_Extract(l, out exp_gcode0, out frac_gcode0);
    }

    /// <summary>Shifts the past quantised energies and stores the newest.</summary>
    public static void gc_pred_update(int[] past_qua_en, int qua_ener)
    {
        for (int i = 3; i > 0; i--)
        {
            past_qua_en[i] = past_qua_en[i - 1];
        }
        past_qua_en[0] = qua_ener;
    }

    /// <summary>
    /// Smooths the code gain in stationary (background-like) segments: mixes the gain with the mean of the recent
    /// gains by how far the sub-frame's LSFs are from their running mean. Good frames only (no concealment terms).
    /// </summary>
    public static int Cb_gain_average(CbGainAverageState st, int gain_code, ReadOnlySpan<int> lsp, ReadOnlySpan<int> lspAver)
    {
        const int L_CBGAINHIST = 7;
        int cbGainMix = gain_code;

        for (int i = 0; i < L_CBGAINHIST - 1; i++)
        {
            st.cbGainHistory[i] = st.cbGainHistory[i + 1];
        }
        st.cbGainHistory[L_CBGAINHIST - 1] = gain_code;

        int diff = 0;
        for (int i = 0; i < M; i++)
        {
            int tmp1 = abs_s(sub(lspAver[i], lsp[i]));
            int shift1 = sub(norm_s(tmp1), 1);
            tmp1 = shl(tmp1, shift1);
            int shift2 = norm_s(lspAver[i]);
            int tmp2 = shl(lspAver[i], shift2);
            int t = div_s(tmp1, tmp2);
            int shift = sub(add(2, shift1), shift2);
            t = shift >= 0 ? shr(t, shift) : shl(t, negate(shift));
            diff = i == 0 ? t : add(diff, t);
        }

        if (sub(diff, 5325) > 0)
        {
            st.hangVar = add(st.hangVar, 1);
        }
        else
        {
            st.hangVar = 0;
        }
        if (sub(st.hangVar, 10) > 0)
        {
            st.hangCount = 0;
        }

        int tmp_diff = sub(diff, 3277);
        int tmp = tmp_diff > 0 ? tmp_diff : 0;
        int bgMix = sub(2048, tmp) < 0 ? 8192 : shl(tmp, 2);
        if (sub(st.hangCount, 40) < 0 || sub(diff, 5325) > 0)
        {
            bgMix = 8192;
        }

        int l = L_mult(6554, st.cbGainHistory[2]);
        for (int i = 3; i < L_CBGAINHIST; i++)
        {
            l = L_mac(l, 6554, st.cbGainHistory[i]);
        }
        int cbGainMean = round(l);

        l = L_mult(bgMix, cbGainMix);
        l = L_mac(l, 8192, cbGainMean);
        l = L_msu(l, bgMix, cbGainMean);
        cbGainMix = round(L_shl(l, 2));

        st.hangCount = add(st.hangCount, 1);
        return cbGainMix;
    }
}
