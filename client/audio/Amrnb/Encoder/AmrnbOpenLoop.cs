namespace Amrnb;

/// <summary>Weighted speech, open-loop pitch and the per-sub-frame target computation.</summary>
public static class AmrnbOpenLoop
{
    const int PIT_MIN = 20;
    const int PIT_MAX = 143;
    const float THRESHOLD = 0.85f;

    /// <summary>Weighted speech of one frame half (two sub-frames from frame_offset) into old_wsp.</summary>
    public static void pre_big(CodAmrState st, int frame_offset)
    {
        int aOffset = frame_offset > 0 ? 22 : 0;
        for (int i = 0; i < 2; i++)
        {
            AmrnbEncMath.Weight_Ai(st.A_t, aOffset, AmrnbConst.gamma1, st.Ap1);
            AmrnbEncMath.Weight_Ai(st.A_t, aOffset, AmrnbConst.gamma2, st.Ap2);
            int so = CodAmrState.speechIndex + frame_offset;
            int wo = CodAmrState.wspIndex + frame_offset;
            AmrnbEncMath.Residu(st.Ap1, 0, st.old_speech, so, st.old_wsp, wo);
            AmrnbEncMath.Syn_filt(st.Ap2, 0, st.old_wsp, wo, st.old_wsp, wo, st.mem_w, 0, true);
            aOffset += 11;
            frame_offset += 40;
        }
    }

    /// <summary>corr[i] = Σ sig[j]·sig[j−i] over the frame, for lags lag_min..lag_max.</summary>
    static void comp_corr(float[] sig, int so, int L_frame, int lag_max, int lag_min, float[] corr)
    {
        for (int i = lag_max; i >= lag_min; i--)
        {
            float t0 = 0.0f;
            for (int j = 0; j < L_frame; j += 40)
                t0 += (float)AmrnbEncMath.Dot40(sig, so + j, sig, so + j - i);
            corr[i] = t0;
        }
    }

    /// <summary>
    /// Best lag of lag_min..lag_max, scanning down so that a smaller lag wins ties, with its
    /// correlation normalised by the energy of the delayed signal.
    /// </summary>
    static int VAD1Lag_max(float[] corr, float[] sig, int so, int L_frame, int lag_max, int lag_min, out float cor_max)
    {
        float max = float.MinValue;
        int p_max = lag_max;
        for (int i = lag_max; i >= lag_min; i--)
        {
            if (corr[i] >= max)
            {
                max = corr[i];
                p_max = i;
            }
        }
        double t = 0;
        int p = so - p_max;
        for (int i = 0; i < L_frame; i++)
            t += sig[p + i] * sig[p + i];
        float t0 = (float)t;
        t0 = t0 > 0.0f ? 1.0f / (float)Math.Sqrt(t0) : 0.0f;
        cor_max = max * t0;
        return p_max;
    }

    /// <summary>Open-loop lag of the frame from three lag ranges, favouring shorter lags.</summary>
    public static int VAD1Pitch_ol(CodAmrState st, float[] sig, int so, int pit_min, int pit_max, int L_frame)
    {
        float[] corr = st.ol_corr;
        comp_corr(sig, so, L_frame, pit_max, pit_min, corr);
        int j = pit_min << 2;
        int p_max1 = VAD1Lag_max(corr, sig, so, L_frame, pit_max, j, out float max1);
        int i = j - 1;
        j = pit_min << 1;
        int p_max2 = VAD1Lag_max(corr, sig, so, L_frame, i, j, out float max2);
        i = j - 1;
        int p_max3 = VAD1Lag_max(corr, sig, so, L_frame, i, pit_min, out float max3);
        if (max1 * THRESHOLD < max2)
        {
            max1 = max2;
            p_max1 = p_max2;
        }
        if (max1 * THRESHOLD < max3)
            p_max1 = p_max3;
        return p_max1;
    }

    /// <summary>Open-loop pitch once per frame over the 160 weighted samples.</summary>
    public static int VAD1ol_ltp(CodAmrState st)
    {
        st.ol_gain_flg[0] = 0;
        st.ol_gain_flg[1] = 0;
        return VAD1Pitch_ol(st, st.old_wsp, CodAmrState.wspIndex, PIT_MIN, PIT_MAX, 160);
    }

    /// <summary>
    /// Sub-frame set-up: impulse response of the weighted synthesis filter into hvec, the LP
    /// residual into res and the excitation, and the target xn for the searches.
    /// </summary>
    public static void subframePreProc(CodAmrState st, int aOffset, int i_subfr)
    {
        float[] A = st.A_t, Aq = st.Aq_t;
        float[] Ap1 = st.Ap1, Ap2 = st.Ap2;
        AmrnbEncMath.Weight_Ai(A, aOffset, AmrnbConst.gamma1, Ap1);
        AmrnbEncMath.Weight_Ai(A, aOffset, AmrnbConst.gamma2, Ap2);

        float[] ai_zero = st.ai_zero;
        for (int i = 0; i <= 10; i++)
            ai_zero[i] = Ap1[i];
        float[] h = st.hvec;
        int h1 = CodAmrState.h1Index;
        AmrnbEncMath.Syn_filt(Aq, aOffset, ai_zero, 0, h, h1, ai_zero, CodAmrState.zeroIndex, false);
        AmrnbEncMath.Syn_filt(Ap2, 0, h, h1, h, h1, ai_zero, CodAmrState.zeroIndex, false);

        int so = CodAmrState.speechIndex + i_subfr;
        AmrnbEncMath.Residu(Aq, aOffset, st.old_speech, so, st.res, 0);
        Array.Copy(st.res, 0, st.old_exc, CodAmrState.excIndex + i_subfr, 40);

        float[] err = st.mem_err;
        int eo = CodAmrState.errorIndex;
        AmrnbEncMath.Syn_filt(Aq, aOffset, st.old_exc, CodAmrState.excIndex + i_subfr, err, eo, err, 0, false);
        AmrnbEncMath.Residu(Ap1, 0, err, eo, st.xn, 0);
        AmrnbEncMath.Syn_filt(Ap2, 0, st.xn, 0, st.xn, 0, st.mem_w0, 0, false);
    }

    /// <summary>Sets the tone flag when the pitch correlation t0 exceeds 0.65 of the energy t1 (detector unused while DTX is off).</summary>
    public static void vad_tone_detection(Vad1State st, float t0, float t1)
    {
        float temp = t1 * 0.65f;
        if (t0 > temp && temp > 0)
            st.tone = (short)(st.tone | 0x4000);
    }

    /// <summary>Ages the tone flags by one lag estimate (two when the lag is estimated once per frame).</summary>
    public static void vad_tone_detection_update(Vad1State st, bool one_lag_per_frame)
    {
        st.tone = (short)(st.tone >> 1);
        if (one_lag_per_frame)
        {
            st.tone = (short)(st.tone >> 1);
            st.tone = (short)(st.tone | 0x2000);
        }
    }

    /// <summary>Same as <see cref="AmrnbSunframe.check_gp_clipping"/>.</summary>
    public static bool check_gp_clipping(float[] gp, float g_pitch) => AmrnbSunframe.check_gp_clipping(gp, g_pitch);
}
