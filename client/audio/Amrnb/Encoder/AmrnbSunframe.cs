namespace Amrnb;

/// <summary>
/// Per-sub-frame searches of the 5.15 kbit/s mode: closed-loop fractional pitch (1/3 resolution),
/// the 2-pulse algebraic codebook and the excitation and memory update after the gains.
/// </summary>
public static class AmrnbSunframe
{
    const int L_SUBFR = 40;
    const int PIT_MIN = 20;
    const int PIT_MAX = 143;
    const int L_INTER_SRCH = 4;
    const int UP_SAMP_MAX = 6;
    const int L_INTERPOL_M1 = 10;
    const int MAX_FRAC_LAG = 84;
    const float SHARPMAX = 0.794556f;

    /// <summary>
    /// Closed-loop pitch of one sub-frame: lag and fraction, lag index (parameter), the adaptive
    /// vector in the excitation, its filtered form y1, the pitch gain and its limit; updates
    /// the target (xn2) and the residual (res2).
    /// </summary>
    public static void cl_ltp(CodAmrState st, int T_op, float[] res2, float[] xn, bool lsp_flag, float[] xn2,
        float[] y1, out int T0, out int T0_frac, out float gain_pit, float[] g_coeff, short[] prm, int ana,
        out float gp_limit, int i_subfr)
    {
        int exc = CodAmrState.excIndex + i_subfr;
        T0 = Pitch_fr(st, T_op, xn, i_subfr, out T0_frac, out int ana_index);
        prm[ana] = (short)ana_index;

        Pred_lt_3or6_fixed(st.old_exc, exc, T0, T0_frac, st.exc_int);
        AmrnbEncMath.Convolve(st.old_exc, exc, st.hvec, CodAmrState.h1Index, y1);

        gain_pit = G_pitch(xn, y1, g_coeff);

        bool gpc_flag = false;
        gp_limit = 2.0f;
        if (lsp_flag && gain_pit > 0.95f)
            gpc_flag = check_gp_clipping(st.gp, gain_pit);
        // Low-rate modes cap the pitch gain so that a decoder hit by bit errors recovers sooner.
        if (gain_pit > 0.85f)
            gain_pit = 0.85f;
        if (gpc_flag)
            gp_limit = 0.95f;

        float[] e = st.old_exc;
        for (int i = 0; i < L_SUBFR; i++)
        {
            xn2[i] = xn[i] - y1[i] * gain_pit;
            res2[i] = res2[i] - e[exc + i] * gain_pit;
        }
    }

    /// <summary>True when the pitch gains of the last sub-frames have stayed so high that the pitch loop may run away.</summary>
    public static bool check_gp_clipping(float[] gp, float g_pitch)
    {
        float sum = g_pitch;
        for (int i = 0; i < 7; i++)
            sum += gp[i];
        return sum > 7.6f;
    }

    static int Pitch_fr(CodAmrState st, int T_op, float[] xn, int i_subfr, out int frac, out int ana_index)
    {
        bool delta_search = i_subfr != 0;
        int t0_min, t0_max;
        if (!delta_search)
        {
            t0_min = T_op - 5;
            if (t0_min < PIT_MIN)
                t0_min = PIT_MIN;
            t0_max = t0_min + 10;
            if (t0_max > PIT_MAX)
            {
                t0_max = PIT_MAX;
                t0_min = t0_max - 10;
            }
        }
        else
        {
            t0_min = st.T0_prev_subframe - 5;
            if (t0_min < PIT_MIN)
                t0_min = PIT_MIN;
            t0_max = t0_min + 9;
            if (t0_max > PIT_MAX)
            {
                t0_max = PIT_MAX;
                t0_min = t0_max - 9;
            }
        }

        float[] corr = st.corr_v;
        int t_min = t0_min - L_INTER_SRCH;
        int t_max = t0_max + L_INTER_SRCH;
        Norm_Corr(st, CodAmrState.excIndex + i_subfr, xn, t_min, t_max, corr);

        int lag = t0_min;
        float max = corr[t0_min];
        for (int i = t0_min + 1; i <= t0_max; i++)
        {
            if (corr[i] >= max)
            {
                max = corr[i];
                lag = i;
            }
        }

        frac = 0;
        if (!delta_search)
        {
            if (lag <= MAX_FRAC_LAG)
            {
                frac = -2;
                searchFrac(ref lag, ref frac, 2, corr);
            }
        }
        else
        {
            int tmp_lag = st.T0_prev_subframe;
            if (tmp_lag - t0_min > 5)
                tmp_lag = t0_min + 5;
            if (t0_max - tmp_lag > 4)
                tmp_lag = t0_max - 4;
            if (lag == tmp_lag || lag == tmp_lag - 1)
            {
                frac = -2;
                searchFrac(ref lag, ref frac, 2, corr);
            }
            else if (lag == tmp_lag - 2)
            {
                frac = 0;
                searchFrac(ref lag, ref frac, 2, corr);
            }
            else if (lag == tmp_lag + 1)
            {
                frac = -2;
                searchFrac(ref lag, ref frac, 0, corr);
            }
        }

        ana_index = Enc_lag3(lag, frac, st.T0_prev_subframe, t0_min, t0_max, delta_search);
        st.T0_prev_subframe = lag;
        return lag;
    }

    /// <summary>
    /// Normalised correlation of the target with the filtered past excitation for lags
    /// t_min..t_max; the filtered excitation is updated recursively from one lag to the next.
    /// </summary>
    static void Norm_Corr(CodAmrState st, int exc, float[] xn, int t_min, int t_max, float[] corr_norm)
    {
        float[] e = st.old_exc, h = st.hvec, excf = st.excf;
        int h1 = CodAmrState.h1Index;
        int k = exc - t_min;
        AmrnbEncMath.Convolve(e, k, h, h1, excf);
        for (int i = t_min; i <= t_max; i++)
        {
            float alp = (float)AmrnbEncMath.Dot40(excf, 0, excf, 0);
            float norm = alp == 0.0f ? 1.0f : (float)(1.0 / Math.Sqrt(alp));
            float s = (float)AmrnbEncMath.Dot40(xn, 0, excf, 0);
            corr_norm[i] = s * norm;
            if (i != t_max)
            {
                k--;
                float ek = e[k];
                for (int j = 39; j > 0; j--)
                    excf[j] = excf[j - 1] + ek * h[h1 + j];
                excf[0] = ek;
            }
        }
    }

    /// <summary>Tries fractions frac..last_frac around lag; the first maximum wins; maps ±2 onto the neighbouring lag.</summary>
    static void searchFrac(ref int lag, ref int frac, int last_frac, float[] corr)
    {
        float max = Interpol_3or6(corr, lag, frac);
        for (int i = frac + 1; i <= last_frac; i++)
        {
            float corr_int = Interpol_3or6(corr, lag, i);
            if (corr_int > max)
            {
                max = corr_int;
                frac = i;
            }
        }
        if (frac == -2)
        {
            frac = 1;
            lag--;
        }
        if (frac == 2)
        {
            frac = -1;
            lag++;
        }
    }

    /// <summary>The correlation at lag + frac/3, interpolated with b24 (four taps per side).</summary>
    static float Interpol_3or6(float[] x, int xo, int frac)
    {
        float[] b24 = AmrnbConst.b24;
        frac <<= 1;
        if (frac < 0)
        {
            frac += UP_SAMP_MAX;
            xo--;
        }
        float s = 0;
        for (int i = 0, k = 0; i < L_INTER_SRCH; i++, k += UP_SAMP_MAX)
            s += x[xo - i] * b24[frac + k] + x[xo + 1 + i] * b24[UP_SAMP_MAX - frac + k];
        return s;
    }

    /// <summary>
    /// Lag index: absolute (8 bits) in the first sub-frame, relative to the previous lag
    /// (4 bits) in the others.
    /// </summary>
    public static int Enc_lag3(int T0, int T0_frac, int T0_prev, int T0_min, int T0_max, bool delta_flag)
    {
        if (!delta_flag)
            return T0 <= 85 ? T0 * 3 - 58 + T0_frac : T0 + 112;
        int tmp_lag = T0_prev;
        if (tmp_lag - T0_min > 5)
            tmp_lag = T0_min + 5;
        if (T0_max - tmp_lag > 4)
            tmp_lag = T0_max - 4;
        int uplag = T0 * 3 + T0_frac;
        int u = tmp_lag * 3;
        if (uplag <= u - 6)
            return T0 - tmp_lag + 5;
        if (uplag < u + 3)
            return uplag - u + 9;
        return T0 - tmp_lag + 11;
    }

    /// <summary>Lag index at 1/6 resolution (the 12.2 kbit/s coding; not used by this mode).</summary>
    public static int Enc_lag6(int T0, int T0_frac, int T0_min, bool delta_flag)
    {
        if (!delta_flag)
            return T0 <= 94 ? T0 * 6 - 105 + T0_frac : T0 + 368;
        return 6 * (T0 - T0_min) + 3 + T0_frac;
    }

    /// <summary>
    /// Adaptive codebook vector in the decoder's integer arithmetic, so that the encoder's
    /// excitation follows the decoder's exactly: exc[exc..exc+39] from the past excitation at
    /// lag T0 + frac/3. work holds 194 integers.
    /// </summary>
    public static void Pred_lt_3or6_fixed(float[] exc, int excPos, int T0, int frac, int[] work)
    {
        int baseIdx = excPos - 154;
        for (int i = 0; i < 194; i++)
            work[i] = (int)exc[baseIdx + i];
        int[] inter6 = AmrnbConst.inter6;
        int x0 = 154 - T0;
        frac = -frac;
        frac <<= 1;
        if (frac < 0)
        {
            frac += UP_SAMP_MAX;
            x0--;
        }
        for (int j = 0; j < L_SUBFR; j++)
        {
            int x1 = x0++;
            int x2 = x0;
            long s = 0;
            for (int i = 0, k = 0; i < L_INTERPOL_M1; i++, k += UP_SAMP_MAX)
            {
                s += (long)work[x1 - i] * inter6[frac + k];
                s += (long)work[x2 + i] * inter6[UP_SAMP_MAX - frac + k];
            }
            work[154 + j] = (int)((s + 0x4000) >> 15);
        }
        for (int i = 0; i < 194; i++)
            exc[baseIdx + i] = work[i];
    }

    /// <summary>Pitch gain ⟨x,y⟩/⟨y,y⟩ limited to [0, 1.2]; keeps both correlations for the gain quantiser.</summary>
    public static float G_pitch(float[] xn, float[] y1, float[] g_coeff)
    {
        float yy = (float)AmrnbEncMath.Dot40(y1, 0, y1, 0);
        float xy = (float)AmrnbEncMath.Dot40(xn, 0, y1, 0);
        float gain = xy / (yy + 0.01f);
        if (gain < 0)
            gain = 0;
        if (gain > 1.2f)
            gain = 1.2f;
        g_coeff[0] = yy;
        g_coeff[1] = xy;
        return gain;
    }

    /// <summary>
    /// The 2-pulse, 9-bit algebraic codebook: best pulse pair on the sub-frame's tracks against
    /// the pitch-updated target. Writes positions and signs at prm[ana], the code vector and its
    /// filtered form y.
    /// </summary>
    public static void code_2i40_9bits(int subNr, float[] x, CodAmrState st, int T0, float[] code, float[] y, short[] prm, int ana)
    {
        float[] h = st.hvec;
        int h1 = CodAmrState.h1Index;
        float sharp = st.sharp;
        if (T0 < L_SUBFR && sharp != 0.0f)
        {
            for (int i = T0; i < L_SUBFR; i++)
                h[h1 + i] += h[h1 + i - T0] * sharp;
        }
        cor_h_x(h, h1, x, st.dn);
        set_sign(st.dn, st.dn_sign, st.dn2);
        cor_h(h, h1, st.dn_sign, st.rr);
        search_2i40_9bits(subNr, st.dn, st.rr, st.codvec);
        int index = build_code_2i40_9bits(subNr, st.codvec, st.dn_sign, code, h, h1, y, out int sign);
        prm[ana] = (short)index;
        prm[ana + 1] = (short)sign;
        if (T0 < L_SUBFR && sharp != 0.0f)
        {
            for (int i = T0; i < L_SUBFR; i++)
                code[i] += code[i - T0] * sharp;
        }
    }

    /// <summary>The codebook search of this mode: forwards to <see cref="code_2i40_9bits"/>.</summary>
    public static void cbsearch(int subNr, float[] x, CodAmrState st, int T0, float[] code, float[] y, short[] prm, int ana) =>
        code_2i40_9bits(subNr, x, st, T0, code, y, prm, ana);

    /// <summary>Backward-filtered target d[i] = Σ_{j≥i} x[j]·h[j−i].</summary>
    static void cor_h_x(float[] h, int ho, float[] x, float[] dn)
    {
        double s0 = 0;
        for (int j = 0; j < L_SUBFR; j++)
            s0 += x[j] * h[ho + j];
        dn[0] = (float)s0;
        for (int i = 1; i < L_SUBFR; i++)
        {
            float s = 0.0f;
            for (int j = i; j < L_SUBFR; j++)
                s += x[j] * h[ho + j - i];
            dn[i] = s;
        }
    }

    /// <summary>Fixes each position's sign to that of d and makes d positive.</summary>
    static void set_sign(float[] dn, float[] sign, float[] dn2)
    {
        for (int i = 0; i < L_SUBFR; i++)
        {
            float val = dn[i];
            if (val >= 0)
                sign[i] = 1.0f;
            else
            {
                sign[i] = -1.0f;
                val = -val;
            }
            dn[i] = val;
            dn2[i] = val;
        }
    }

    /// <summary>Autocorrelation matrix of h with the signs folded in (row-major 40 × 40).</summary>
    static void cor_h(float[] h, int ho, float[] sign, float[] rr)
    {
        float s = 0.0f;
        for (int i = 0; i < L_SUBFR; i++)
        {
            s += h[ho + i] * h[ho + i];
            int d = L_SUBFR - 1 - i;
            rr[d * L_SUBFR + d] = s;
        }
        for (int dec = 1; dec < L_SUBFR; dec++)
        {
            s = 0.0f;
            int j = L_SUBFR - 1;
            int i = j - dec;
            for (int k = 0; k < L_SUBFR - dec; k++, i--, j--)
            {
                s += h[ho + k] * h[ho + k + dec];
                float v = s * (sign[i] * sign[j]);
                rr[j * L_SUBFR + i] = v;
                rr[i * L_SUBFR + j] = v;
            }
        }
    }

    /// <summary>Best pulse pair over both track choices of the sub-frame, maximising (d0+d1)²/energy.</summary>
    static void search_2i40_9bits(int subNr, float[] dn, float[] rr, int[] codvec)
    {
        float psk = -1.0f, alpk = 1.0f;
        codvec[0] = 0;
        codvec[1] = 1;
        for (int track1 = 0; track1 < 2; track1++)
        {
            int ipos0 = AmrnbConst.startPos[subNr * 2 + 8 * track1];
            int ipos1 = AmrnbConst.startPos[subNr * 2 + 1 + 8 * track1];
            for (int i0 = ipos0; i0 < L_SUBFR; i0 += 5)
            {
                float ps0 = dn[i0];
                float alp0 = rr[i0 * L_SUBFR + i0];
                float sq = -1.0f, alp = 1.0f;
                int ix = ipos1;
                for (int i1 = ipos1; i1 < L_SUBFR; i1 += 5)
                {
                    float ps1 = ps0 + dn[i1];
                    float alp1 = alp0 + rr[i1 * L_SUBFR + i1] + 2.0f * rr[i0 * L_SUBFR + i1];
                    float sq1 = ps1 * ps1;
                    if (alp * sq1 > sq * alp1)
                    {
                        sq = sq1;
                        alp = alp1;
                        ix = i1;
                    }
                }
                if (alpk * sq > psk * alp)
                {
                    psk = sq;
                    alpk = alp;
                    codvec[0] = i0;
                    codvec[1] = ix;
                }
            }
        }
    }

    /// <summary>Code vector, filtered code vector and the position and sign parameters of the pulse pair.</summary>
    static int build_code_2i40_9bits(int subNr, int[] codvec, float[] dn_sign, float[] cod, float[] h, int ho, float[] y, out int sign)
    {
        Array.Clear(cod, 0, L_SUBFR);
        int indx = 0, rsign = 0;
        int p0 = codvec[0], p1 = codvec[1];
        float s0 = 0, s1 = 0;
        for (int k = 0; k < 2; k++)
        {
            int i = codvec[k];
            float j = dn_sign[i];
            int index = i / 5;
            int track = i % 5;
            int first = AmrnbConst.trackTable[subNr * 5 + track];
            int bit;
            if (k == 0)
            {
                bit = 0;
                if (first == 1)
                    index += 64;
            }
            else
            {
                bit = 1;
                index <<= 3;
            }
            float v;
            if (j > 0)
            {
                v = 0.9998779f;
                rsign += 1 << bit;
            }
            else
                v = -1.0f;
            cod[i] = v;
            if (k == 0) s0 = v; else s1 = v;
            indx += index;
        }
        for (int i = 0; i < L_SUBFR; i++)
            y[i] = h[ho + i - p0] * s0 + h[ho + i - p1] * s1;
        sign = rsign;
        return indx;
    }

    /// <summary>
    /// After the gains: pitch sharpening for the next sub-frame, the total (whole-numbered)
    /// excitation, the local synthesis and the error and weighting memories.
    /// </summary>
    public static void subframePostProc(CodAmrState st, int i_subfr, float gain_pit, float gain_code, int aOffset,
        float[] xn, float[] code, float[] y1, float[] y2)
    {
        st.sharp = gain_pit > SHARPMAX ? SHARPMAX : gain_pit;
        float[] exc = st.old_exc;
        int eo = CodAmrState.excIndex + i_subfr;
        for (int i = 0; i < L_SUBFR; i++)
            exc[eo + i] = MathF.Floor(gain_pit * exc[eo + i] + gain_code * code[i] + 0.5f);
        float[] synth = st.synth;
        AmrnbEncMath.Syn_filt(st.Aq_t, aOffset, exc, eo, synth, i_subfr, st.mem_syn, 0, true);
        float[] speech = st.old_speech;
        int so = CodAmrState.speechIndex;
        for (int i = L_SUBFR - 10, j = 0; i < L_SUBFR; i++, j++)
        {
            st.mem_err[j] = speech[so + i_subfr + i] - synth[i_subfr + i];
            st.mem_w0[j] = xn[i] - y1[i] * gain_pit - y2[i] * gain_code;
        }
    }
}
