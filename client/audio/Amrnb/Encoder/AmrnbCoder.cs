/*
 * Turns 160 speech samples at a time into the 19 parameters of one frame. Samples are masked and
 * high-pass filtered in place inside old_speech, then go through LPC and LSP analysis, a
 * whole-frame open-loop pitch search, and pitch, codebook and gain searches for four 40-sample
 * subframes. The steps hand results to each other through CodAmrState and write parameters at a
 * running index, ana. That state carries past signal and predictors from frame to frame, so frames
 * of a stream must be coded in order, and the reset routines restore its starting values.
 */
namespace Amrnb;

/// <summary>
/// Frame control of the speech encoder: pre-processing, the coder of one frame and the resets.
/// Every routine works on the state it is given; the static entry points of the codec
/// interface live in the other part of this class.
/// </summary>
public static partial class AMRNBEncoder
{
    const int L_FRAME = 160;
    const int L_SUBFR = 40;
    const int M = 10;

    /// <summary>Encodes 160 samples into the 19 parameters of a frame, written from prm[ana].</summary>
    public static void VADxSpeech_Encode_Frame(Speech_Encode_FrameState st, ReadOnlySpan<short> new_speech, short[] prm, int ana)
    {
        CodAmrState cod = st.cod_amr_state;
        float[] buf = cod.old_speech;
        int o = CodAmrState.new_speechIndex;
        for (int i = 0; i < L_FRAME; i++)
            buf[o + i] = (short)(new_speech[i] & 0xFFF8);
        Pre_Process(st.pre_state, buf, o, L_FRAME);
        VAD1cod_amr(cod, prm, ana);
    }

    /// <summary>High-pass filter (cut-off about 80 Hz) with down-scaling by two, in place.</summary>
    public static void Pre_Process(PreProcessState st, float[] signal, int offset, int lg)
    {
        float x0 = st.x0, x1 = st.x1, y1 = st.y1, y2 = st.y2;
        for (int i = 0; i < lg; i++)
        {
            // The memory shifts before the new sample is read, so x2 comes from the old x1 and
            // only two past inputs need to be stored between calls.
            float x2 = x1;
            x1 = x0;
            x0 = signal[offset + i];
            float y = (float)(0.4636230465 * x0 - 0.92724705 * x1 + 0.4636234515 * x2
                              + 1.906005859 * y1 - 0.911376953 * y2);
            signal[offset + i] = y;
            y2 = y1;
            y1 = y;
        }
        // Once the filter's tail has decayed this far it is cut to zero, so silence does not keep
        // recirculating ever smaller values through the feedback terms.
        if (Math.Abs(y1) + Math.Abs(y2) < 1e-10)
        {
            y1 = 0;
            y2 = 0;
        }
        st.x0 = x0;
        st.x1 = x1;
        st.y1 = y1;
        st.y2 = y2;
    }

    /// <summary>The coder of one frame (pre-processed samples already at old_speech[160..319]).</summary>
    public static void VAD1cod_amr(CodAmrState st, short[] prm, int ana)
    {
        AmrnbLpc.lpc(st);
        AmrnbLsp.lsp(st, prm, ana);
        // The LSPs take the first three parameters and each subframe four (pitch at ana, codebook
        // from ana+1, gains at ana+3), so 3 + 4 * 4 = 19.
        ana += 3;
        dtx_buffer(st.mDtxEncState, st.lsp_new, st.old_speech, CodAmrState.new_speechIndex);
        bool lsp_flag = check_lsp(ref st.tonStabCount, st.mLspState.lsp_old);

        // Both 80-sample halves must be prepared before the open-loop search, which yields one lag
        // estimate, T_op, for all four subframes.
        AmrnbOpenLoop.pre_big(st, 0);
        AmrnbOpenLoop.pre_big(st, 80);
        int T_op = AmrnbOpenLoop.VAD1ol_ltp(st);

        for (int s = 0, i_subfr = 0; s < 4; s++, i_subfr += L_SUBFR)
        {
            // Each subframe has its own filter of M + 1 = 11 coefficients, stored one after
            // another, so subframe 2 starts at 22.
            int aOffset = 11 * s;
            AmrnbOpenLoop.subframePreProc(st, aOffset, i_subfr);
            // The pitch search works on a copy, so anything it writes to res2 leaves res as it
            // was.
            Array.Copy(st.res, st.res2, L_SUBFR);

            AmrnbSunframe.cl_ltp(st, T_op, st.res2, st.xn, lsp_flag, st.xn2, st.y1, out int T0, out _,
                out float gain_pit, st.gCoeff, prm, ana, out float gp_limit, i_subfr);
            if (s == 0 && st.ol_gain_flg[0] > 0)
                st.old_lags[1] = T0;
            if (s == 3 && st.ol_gain_flg[1] > 0)
                st.old_lags[0] = T0;

            AmrnbSunframe.code_2i40_9bits(s, st.xn2, st, T0, st.code, st.y2, prm, ana + 1);

            // The gain_pit from the pitch search is overwritten here by the quantiser's, and that
            // value enters the history and the post-processing.
            AmrnbGainQulity.gainquant(st.mGainQuantState, st.code, st.xn, st.y1, st.y2, st.gCoeff, gp_limit,
                out gain_pit, out float gain_code, prm, ana + 3);

            // Seven-entry history of pitch gains, oldest first: the entries move down one and the
            // newest goes to index 6.
            for (int i = 0; i < 6; i++)
                st.gp[i] = st.gp[i + 1];
            st.gp[6] = gain_pit;

            AmrnbSunframe.subframePostProc(st, i_subfr, gain_pit, gain_code, aOffset, st.xn, st.code, st.y1, st.y2);
            ana += 4;
        }

        // Slides the histories back by one frame only after all subframes have used them; for
        // old_speech, samples 160..319 become the past at 0..159 and free the upper half for the
        // next frame.
        Array.Copy(st.old_wsp, L_FRAME, st.old_wsp, 0, 143);
        Array.Copy(st.old_exc, L_FRAME, st.old_exc, 0, 154);
        Array.Copy(st.old_speech, L_FRAME, st.old_speech, 0, 160);
    }

    /// <summary>Stores the frame's LSPs and log energy in the 8-frame DTX history.</summary>
    public static void dtx_buffer(DtxEncState st, float[] lsp_new, float[] speech, int offset)
    {
        // The pointer advances before the write, so it rests on the newest entry; after 7 it wraps
        // to 0.
        st.hist_ptr++;
        if (st.hist_ptr == 8)
            st.hist_ptr = 0;
        Array.Copy(lsp_new, 0, st.lsp_hist, st.hist_ptr * M, M);
        double frame_en = 0;
        for (int i = L_FRAME - 1; i >= 0; i--)
            frame_en += (double)speech[offset + i] * speech[offset + i];
        // Half the base-2 log of the mean energy: 0.00625 is 1/160 and 1.660964 is half of
        // log2(10), so a constant amplitude of 16 gives 4. The floor equals the formula's value at
        // a sum of 1, which keeps silence from giving minus infinity.
        float log_en = frame_en > 1
            ? (float)(Math.Log10(frame_en * 0.00625) * 1.660964)
            : -3.660965f;
        st.log_en_hist[st.hist_ptr] = log_en;
    }

    /// <summary>
    /// Resonance check on the LSPs: after 12 frames in a row with closely spaced LSPs the pitch
    /// gain gets a stricter limit.
    /// </summary>
    public static bool check_lsp(ref short count, float[] lsp)
    {
        // LSPs descend with the index, so these differences are positive gaps and a small one
        // marks a sharp resonance. The upper pairs (3-4 to 7-8) use a fixed limit, the lower pairs
        // (1-2 and 2-3) one that depends on lsp[1].
        float dist_min1 = float.MaxValue;
        for (int i = 3; i < 8; i++)
        {
            float dist = lsp[i] - lsp[i + 1];
            if (dist < dist_min1)
                dist_min1 = dist;
        }
        float dist_min2 = float.MaxValue;
        for (int i = 1; i < 3; i++)
        {
            float dist = lsp[i] - lsp[i + 1];
            if (dist < dist_min2)
                dist_min2 = dist;
        }
        // LSPs are cosines, which flatten near 1, so the same frequency gap gives a smaller
        // difference there and the limit shrinks as lsp[1] rises.
        float dist_th = lsp[1] > 0.98f ? 0.018f : lsp[1] > 0.93f ? 0.024f : 0.034f;
        if (dist_min1 < 0.046f || dist_min2 < dist_th)
            count++;
        else
            count = 0;
        // Holding the count at 12 keeps the short from overflowing in a long run, while one frame
        // with wider gaps sets it back to 0.
        if (count >= 12)
        {
            count = 12;
            return true;
        }
        return false;
    }

    public static void Pre_Process_reset(PreProcessState st)
    {
        st.y2 = 0;
        st.y1 = 0;
        st.x0 = 0;
        st.x1 = 0;
    }

    /// <summary>
    /// Works on the outer encoder state, which VADxSpeech_Encode_Frame_reset does not touch.
    /// </summary>
    public static void Sid_Sync_reset(AmrnbEncodeState st)
    {
        st.sid_update_counter = 3;
        st.sid_handover_debt = 0;
        st.prev_ft = TXFrameType.TX_SPEECH_GOOD;
    }

    public static void VADxSpeech_Encode_Frame_reset(Speech_Encode_FrameState st)
    {
        Pre_Process_reset(st.pre_state);
        VAD1cod_amr_reset(st.cod_amr_state, 0);
    }

    /// <summary>
    /// Fills all eight history slots with the initial LSPs, so the history holds valid vectors
    /// before eight frames have been stored; with hist_ptr at 0, the first frame lands in slot 1.
    /// </summary>
    static void dtx_enc_reset(DtxEncState st)
    {
        float[] init = AmrnbConst.lsp_init_data;
        st.hist_ptr = 0;
        st.log_en_index = 0;
        st.init_lsf_vq_index = 0;
        Array.Clear(st.lsp_index);
        for (int i = 0; i < 8; i++)
            Array.Copy(init, 0, st.lsp_hist, i * M, M);
        Array.Clear(st.log_en_hist);
        st.dtxHangoverCount = 7;
        st.decAnaElapsedCount = 30;
    }

    /// <summary>Returns the coder to its initial state (every history, memory and predictor).</summary>
    public static void VAD1cod_amr_reset(CodAmrState s, int dtx)
    {
        dtx_enc_reset(s.mDtxEncState);
        float[] init = AmrnbConst.lsp_init_data;
        Array.Copy(init, s.mLspState.lsp_old, M);
        Array.Copy(init, s.mLspState.lsp_old_q, M);
        Array.Clear(s.mLspState.past_rq);
        s.mPitchOLWghtState.ada_w = 0;
        s.mPitchOLWghtState.old_T0_med = 40;
        s.mPitchOLWghtState.wght_flg = 0;

        // Gain fields of the same names exist here and directly on the coder state; both sets are
        // reset.
        GainQuantState g = s.mGainQuantState;
        for (int i = 0; i < 4; i++)
        {
            g.gc_predSt[i] = AmrnbGainQulity.InitialEnergyIndex;
            g.gc_predUncSt[i] = AmrnbGainQulity.InitialEnergyIndex;
        }
        g.prev_alpha = 0;
        g.prev_gc = 0;
        Array.Clear(g.ltpg_mem);
        g.onset = 0;
        g.sf0_target_en = 0;
        Array.Clear(g.sf0_coeff);
        g.sf0_gcode0_exp = 0;
        g.sf0_gcode0_fra = 0;

        Array.Clear(s.old_speech);
        Array.Clear(s.old_wsp);
        for (int i = 0; i < 5; i++)
            s.old_lags[i] = 40;
        Array.Clear(s.ol_gain_flg);
        Array.Clear(s.old_exc);
        Array.Clear(s.ai_zero);
        Array.Clear(s.hvec);
        Array.Clear(s.old_A);
        // A leading 1 with zeros after it is the filter that passes its input unchanged.
        s.old_A[0] = 1.0f;
        s.T0_prev_subframe = 0;

        s.sf0_target_en = 0;
        Array.Clear(s.sf0_coeff);
        s.sf0_gcode0_exp = 0;
        s.sf0_gcode0_fra = 0;
        s.gain_idx_ptr = 0;
        s.prev_alpha = 0;
        s.prev_gc = 0;
        Array.Clear(s.ltpg_mem);
        s.onset = 0;
        s.ada_w = 0;
        s.old_T0_med = 40;
        s.wght_flg = 0;

        s.tonStabCount = 0;
        Array.Clear(s.gp);
        s.vadSt.Reset();
        s.dtx = dtx;
        Array.Clear(s.mem_syn);
        Array.Clear(s.mem_w0);
        Array.Clear(s.mem_w);
        Array.Clear(s.mem_err);
        s.sharp = 0;
    }
}
