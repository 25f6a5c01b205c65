using static Amrnb.BasicOp;

namespace Amrnb;

/// <summary>
/// The fixed-point 5.15 kbit/s frame decoder: synthesis (<see cref="Decoder_amr"/>), the adaptive post-filter and
/// the output high-pass filter. All routines work on 16-bit quantities held in ints and use the saturating
/// operators of <see cref="BasicOp"/> where the standard does, so the output matches the standard decoder.
/// </summary>
public static partial class AmrnbDecodeFrame
{
    private const int M = AmrnbConst.M;
    private const int MP1 = AmrnbConst.MP1;
    private const int L_FRAME = AmrnbConst.L_FRAME;
    private const int L_SUBFR = AmrnbConst.L_SUBFR;
    private const int PIT_MIN = AmrnbConst.PIT_MIN;
    private const int PIT_MAX = AmrnbConst.PIT_MAX;
    private const int OLD_EXC_LEN = PIT_MAX + AmrnbConst.L_INTERPOL;
    private const int SHARPMAX = 13017;
    private const int L_H = 22;
    private const int MU = 26214;
    private const int AGC_FAC = 29491;

    /// <summary>Decodes one frame's parameters into 160 samples (13-bit output, lowest three bits clear).</summary>
    public static void Speech_Decode_Frame(DecodeFrameState st, ref short[] parm, RXFrameType frame_type, ref short[] synth)
    {
        Speech_Decode_Frame(st, parm, synth);
    }

    /// <summary>Span form of <see cref="Speech_Decode_Frame(DecodeFrameState, ref short[], RXFrameType, ref short[])"/>.</summary>
    public static void Speech_Decode_Frame(DecodeFrameState st, ReadOnlySpan<short> parm, Span<short> synth)
    {
        int[] syn = st.synth;
        int[] az = st.Az_dec;
        Decoder_amr(st.mDecoderAmrState, parm, syn, az);
        Post_Filter(st.mPostState, syn, az);
        Post_Process(st.mPostHPState, syn);
        for (int i = 0; i < L_FRAME; i++)
        {
            synth[i] = (short)(syn[i] & 0xfff8);
        }
    }

    /// <summary>Returns the decoder, post-filter and high-pass states to their initial values; -1 for no state.</summary>
    public static int Speech_Decode_Frame_reset(DecodeFrameState? st)
    {
        if (st == null)
        {
            return -1;
        }
        st.mDecoderAmrState.Reset();
        st.mPostState.Reset();
        st.mPostHPState.Reset();
        return 0;
    }

    /// <summary>Resets the post-filter memory; -1 for no state.</summary>
    public static int Post_Filter_reset(PostFilterState? st)
    {
        if (st == null)
        {
            return -1;
        }
        st.Reset();
        return 0;
    }

    /// <summary>Resets the high-pass filter memory; -1 for no state.</summary>
    public static int Post_Process_reset(PostProcessState? st)
    {
        if (st == null)
        {
            return -1;
        }
        st.Reset();
        return 0;
    }

    /// <summary>Synthesis of one good frame: 160 samples into <paramref name="synth"/>, the four filters into <paramref name="A_t"/>.</summary>
    public static void Decoder_amr(DecoderAmrState st, ReadOnlySpan<short> parm, Span<int> synth, Span<int> A_t)
    {
        Span<int> prev_lsf = stackalloc int[M];
        Span<int> lsp_new = stackalloc int[M];
        Span<int> lsf_i = stackalloc int[M];
        int[] exc = st.old_exc;
        int excIndex = st.excIndex;
        int[] code = st.code;
        int[] excp = st.excp;
        int[] exc_enhanced = st.exc_enhanced;

        // The previous frame's LSFs, for the sub-frame interpolation of the code-gain smoothing.
        st.past_lsf_q.CopyTo(prev_lsf);

        AmrnbDecodeLsf.D_plsf_3(st, parm[0], parm[1], parm[2], lsp_new);
        AmrnbDecodeLsp.Int_lpc_1to3(st.lsp_old, lsp_new, A_t);
        lsp_new.CopyTo(st.lsp_old);
        int p = 3;

        int subfrNr = -1;
        for (int i_subfr = 0; i_subfr < L_FRAME; i_subfr += L_SUBFR)
        {
            subfrNr++;
            ReadOnlySpan<int> Az = A_t.Slice(subfrNr * MP1, MP1);

            // Pitch lag: absolute in the first sub-frame, relative (4 bits) in the others.
            int index = parm[p++];
            int t0_min = sub(st.old_T0, 5);
            if (t0_min < PIT_MIN)
            {
                t0_min = PIT_MIN;
            }
            int t0_max = add(t0_min, 9);
            if (t0_max > PIT_MAX)
            {
                t0_max = PIT_MAX;
                t0_min = sub(t0_max, 9);
            }
            AmrnbDecodeLag.Dec_lag3(index, t0_min, t0_max, i_subfr, st.old_T0, out int T0, out int T0_frac, 1);
            st.T0_lagBuff = T0;

            Pred_lt_3or6_40(exc, excIndex, T0, T0_frac);

            // Algebraic codebook, sharpened with the previous sub-frame's pitch gain.
            index = parm[p++];
            int signs = parm[p++];
            decode_2i40_9bits(subfrNr, signs, index, code);
            int pit_sharp = shl(st.sharp, 1);
            for (int i = T0; i < L_SUBFR; i++)
            {
                code[i] = add(code[i], mult(code[i - T0], pit_sharp));
            }

            index = parm[p++];
            AmrnbDecodeGain.Dec_gain(st.past_qua_en, index, code, out int gain_pit, out int gain_code);
            ec_gain_update(st, gain_pit, gain_code);

            st.sharp = gain_pit > SHARPMAX ? SHARPMAX : gain_pit;

            // Enhancement: emphasise the pitch contribution for strongly voiced sub-frames.
            pit_sharp = shl(st.sharp, 1);
            bool enhance = pit_sharp > 16384;
            if (enhance)
            {
                for (int i = 0; i < L_SUBFR; i++)
                {
                    int temp = mult(exc[excIndex + i], pit_sharp);
                    excp[i] = round(L_mult(temp, gain_pit));
                }
            }

            for (int i = 0; i < 8; i++)
            {
                st.ltpGainHistory[i] = st.ltpGainHistory[i + 1];
            }
            st.ltpGainHistory[8] = gain_pit;

            AmrnbDecodeLsf.Int_lsf(prev_lsf, st.past_lsf_q, i_subfr, lsf_i);
            int gain_code_mix = AmrnbDecodeGain.Cb_gain_average(st.Cb_gain_averState, gain_code, lsf_i, st.lsp_meanSave);

            // Total excitation for the adaptive codebook of later sub-frames; the unscaled adaptive vector is kept
            // for the phase dispersion.
            for (int i = 0; i < L_SUBFR; i++)
            {
                int e = exc[excIndex + i];
                exc_enhanced[i] = e;
                int l = L_mult(e, gain_pit);
                l = L_mac(l, code[i], gain_code);
                l = L_shl(l, 1);
                exc[excIndex + i] = round(l);
            }

            ph_disp(st.ph_disp_st, exc_enhanced, gain_code_mix, gain_pit, code, gain_pit, 1);

            for (int i = 0; i < 8; i++)
            {
                st.excEnergyHist[i] = st.excEnergyHist[i + 1];
            }
            st.excEnergyHist[8] = excitation_energy(exc_enhanced);

            Span<int> syn = synth.Slice(i_subfr, L_SUBFR);
            int[] excitation = exc_enhanced;
            if (enhance)
            {
                for (int i = 0; i < L_SUBFR; i++)
                {
                    excp[i] = add(excp[i], exc_enhanced[i]);
                }
                agc2(exc_enhanced, excp, L_SUBFR);
                excitation = excp;
            }

            if (!st.rescaleOnOverflow)
            {
                // What the deployed decoders do: the synthesis saturates and the excitation history is kept.
                Syn_filt(Az, excitation, syn, L_SUBFR, st.mem_syn, true);
            }
            else if (Syn_filt_saturating(Az, excitation, syn, L_SUBFR, st.mem_syn, false))
            {
                // The standard's rescaling: excitation history and this sub-frame's excitation divided by 4, then
                // the synthesis again with saturation.
                for (int i = 0; i < OLD_EXC_LEN + L_SUBFR; i++)
                {
                    exc[i] = shr(exc[i], 2);
                }
                for (int i = 0; i < L_SUBFR; i++)
                {
                    exc_enhanced[i] = shr(exc_enhanced[i], 2);
                }
                Syn_filt_overflow(Az, exc_enhanced, syn, L_SUBFR, st.mem_syn);
            }
            else
            {
                syn.Slice(L_SUBFR - M, M).CopyTo(st.mem_syn);
            }

            Array.Copy(exc, L_SUBFR, exc, 0, OLD_EXC_LEN);
            st.old_T0 = T0;
        }

        AmrnbDecodeLsf.lsp_avg(st.lsp_meanSave, st.past_lsf_q);
        st.prev_bf = 0;
        st.prev_pdf = 0;
        st.state = st.state == 6 ? 5 : 0;
    }

    /// <summary>The concealment memories record the good frame's gains (they are read only after bad frames).</summary>
    private static void ec_gain_update(DecoderAmrState st, int gain_pit, int gain_code)
    {
        EcGainPitchState p = st.ec_gain_p_st;
        p.prev_gp = gain_pit;
        p.past_gain_pit = gain_pit > 16384 ? 16384 : gain_pit;
        Array.Copy(p.pbuf, 1, p.pbuf, 0, 4);
        p.pbuf[4] = p.past_gain_pit;

        EcGainCodeState c = st.ec_gain_c_st;
        c.prev_gc = gain_code;
        c.past_gain_code = gain_code;
        Array.Copy(c.gbuf, 1, c.gbuf, 0, 4);
        c.gbuf[4] = gain_code;
    }

    /// <summary>Square root of the sub-frame's excitation energy (the history the excitation control reads).</summary>
    private static int excitation_energy(ReadOnlySpan<int> x)
    {
        int l = 0;
        for (int i = 0; i < L_SUBFR; i++)
        {
            l = L_mac(l, x[i], x[i]);
        }
        l = L_shr(l, 1);
        l = sqrt_l_exp(l, out int temp);
        l = L_shr(l, add(shr(temp, 1), 15));
        l = L_shr(l, 2);
        return extract_l(l);
    }

    /// <summary>
    /// Adaptive codebook vector: 40 samples of the past excitation at lag T0 and fraction frac (1/3 resolution),
    /// interpolated with the 1/6-resolution filter, written over the current sub-frame from <paramref name="excIndex"/>.
    /// </summary>
    public static void Pred_lt_3or6_40(int[] exc, int excIndex, int T0, int frac)
    {
        const int UP_SAMP_MAX = 6;
        const int L_INTER10 = 10;
        int[] inter6 = AmrnbConst.inter6;
        int x0 = excIndex - T0;
        frac = shl(negate(frac), 1);
        if (frac < 0)
        {
            frac = add(frac, UP_SAMP_MAX);
            x0--;
        }
        int c2o = UP_SAMP_MAX - frac;
        for (int j = 0; j < L_SUBFR; j++)
        {
            int x1 = x0++;
            int x2 = x0;
            int s = 0;
            for (int i = 0, k = 0; i < L_INTER10; i++, k += UP_SAMP_MAX)
            {
                s = L_mac(s, exc[x1 - i], inter6[frac + k]);
                s = L_mac(s, exc[x2 + i], inter6[c2o + k]);
            }
            exc[excIndex + j] = round(s);
        }
    }

    /// <summary>The 2-pulse, 9-bit algebraic code vector (Q13 pulses of +8191 or -8192).</summary>
    public static void decode_2i40_9bits(int subNr, int sign, int index, Span<int> cod)
    {
        short[] startPos = AmrnbConst.startPos;
        int j = (index & 64) >> 6;
        int i = index & 7;
        int pos0 = i * 5 + startPos[(j << 3) + ((subNr & 3) << 1)];
        i = (index >> 3) & 7;
        int pos1 = i * 5 + startPos[(j << 3) + ((subNr & 3) << 1) + 1];

        cod[..L_SUBFR].Clear();
        cod[pos0] = (sign & 1) != 0 ? 8191 : -8192;
        cod[pos1] = (sign & 2) != 0 ? 8191 : -8192;
    }

    /// <summary>
    /// Adaptive phase dispersion of the code vector by the pitch gain history and onsets, then the total excitation
    /// for synthesis into <paramref name="x"/> (which holds the unscaled adaptive vector on entry).
    /// </summary>
    public static void ph_disp(PhDispState state, Span<int> x, int cbGain, int ltpGain, Span<int> inno, int pitch_fac, int tmp_shift)
    {
        const int PHDGAINMEMSIZE = 5;
        const int PHDTHR1LTP = 9830;
        const int PHDTHR2LTP = 14746;
        const int ONFACTPLUS1 = 16384;
        const int ONLENGTH = 2;

        for (int i = PHDGAINMEMSIZE - 1; i > 0; i--)
        {
            state.gainMem[i] = state.gainMem[i - 1];
        }
        state.gainMem[0] = ltpGain;

        int impNr;
        if (ltpGain < PHDTHR2LTP)
        {
            impNr = ltpGain > PHDTHR1LTP ? 1 : 0;
        }
        else
        {
            impNr = 2;
        }

        int tmp1 = round(L_shl(L_mult(state.prevCbGain, ONFACTPLUS1), 2));
        if (cbGain > tmp1)
        {
            state.onset = ONLENGTH;
        }
        else if (state.onset > 0)
        {
            state.onset = sub(state.onset, 1);
        }

        if (state.onset == 0)
        {
            int i1 = 0;
            for (int i = 0; i < PHDGAINMEMSIZE; i++)
            {
                if (state.gainMem[i] < PHDTHR1LTP)
                {
                    i1++;
                }
            }
            if (i1 > 2)
            {
                impNr = 0;
            }
        }
        if (impNr > state.prevState + 1 && state.onset == 0)
        {
            impNr--;
        }
        if (impNr < 2 && state.onset > 0)
        {
            impNr++;
        }
        if (cbGain < 10)
        {
            impNr = 2;
        }
        if (state.lockFull == 1)
        {
            impNr = 0;
        }
        state.prevState = impNr;
        state.prevCbGain = cbGain;

        if (impNr < 2)
        {
            Span<int> inno_sav = stackalloc int[L_SUBFR];
            Span<int> ps_poss = stackalloc int[L_SUBFR];
            int nze = 0;
            for (int i = 0; i < L_SUBFR; i++)
            {
                if (inno[i] != 0)
                {
                    ps_poss[nze++] = i;
                }
                inno_sav[i] = inno[i];
                inno[i] = 0;
            }
            int[] ph_imp = impNr == 0 ? AmrnbConst.ph_imp_low : AmrnbConst.ph_imp_mid;
            for (int n = 0; n < nze; n++)
            {
                int ppos = ps_poss[n];
                int v = inno_sav[ppos];
                int j = 0;
                for (int i = ppos; i < L_SUBFR; i++)
                {
                    inno[i] = add(inno[i], mult(v, ph_imp[j++]));
                }
                for (int i = 0; i < ppos; i++)
                {
                    inno[i] = add(inno[i], mult(v, ph_imp[j++]));
                }
            }
        }

        for (int i = 0; i < L_SUBFR; i++)
        {
            int l = L_mult(x[i], pitch_fac);
            l = L_mac(l, inno[i], cbGain);
            l = L_shl(l, tmp_shift);
            x[i] = round(l);
        }
    }

    /// <summary>Scales <paramref name="sig_out"/> to the energy of <paramref name="sig_in"/> (no smoothing).</summary>
    public static void agc2(ReadOnlySpan<int> sig_in, Span<int> sig_out, int l_trm)
    {
        int s = energy_new(sig_out, l_trm);
        if (s == 0)
        {
            return;
        }
        int exp = sub(norm_l(s), 1);
        int gain_out = round(L_shl(s, exp));

        int g0;
        s = energy_new(sig_in, l_trm);
        if (s == 0)
        {
            g0 = 0;
        }
        else
        {
            int i = norm_l(s);
            int gain_in = round(L_shl(s, i));
            exp = sub(exp, i);
            s = div_s(gain_out, gain_in);
            s = L_shl(s, 7);
            s = L_shr(s, exp);
            s = Inv_sqrt(s);
            g0 = round(L_shl(s, 9));
        }
        for (int i = 0; i < l_trm; i++)
        {
            sig_out[i] = extract_h(L_shl(L_mult(sig_out[i], g0), 3));
        }
    }

    /// <summary>
    /// Synthesis filter 1/A(z) as the deployed decoders compute it: a plain 32-bit sum of the products, rounded to
    /// Q0 and saturated to 16 bits. Returns true when an output saturated. The memory is updated only when
    /// <paramref name="update"/> is set; <paramref name="x"/> and <paramref name="y"/> may be the same buffer.
    /// </summary>
    public static bool Syn_filt(ReadOnlySpan<int> a, ReadOnlySpan<int> x, Span<int> y, int lg, Span<int> mem, bool update)
    {
        Span<int> tmp = stackalloc int[M + 80];
        mem[..M].CopyTo(tmp);
        bool saturated = false;
        int a0 = a[0], a1 = a[1], a2 = a[2], a3 = a[3], a4 = a[4], a5 = a[5], a6 = a[6], a7 = a[7], a8 = a[8], a9 = a[9], a10 = a[10];
        for (int i = 0; i < lg; i++)
        {
            int n = M + i;
            int s = x[i] * a0 - a1 * tmp[n - 1] - a2 * tmp[n - 2] - a3 * tmp[n - 3] - a4 * tmp[n - 4] - a5 * tmp[n - 5]
                - a6 * tmp[n - 6] - a7 * tmp[n - 7] - a8 * tmp[n - 8] - a9 * tmp[n - 9] - a10 * tmp[n - 10];
            int v = (s + 0x800) >> 12;
            if (v > MAX_16)
            {
                v = MAX_16;
                saturated = true;
            }
            else if (v < MIN_16)
            {
                v = MIN_16;
                saturated = true;
            }
            tmp[n] = v;
        }
        tmp.Slice(M, lg).CopyTo(y);
        if (update)
        {
            y.Slice(lg - M, M).CopyTo(mem);
        }
        return saturated;
    }

    /// <summary>
    /// The standard's form of the synthesis filter, every step a saturating basic operator. Returns the standard's
    /// overflow flag (any step saturated), on which <see cref="DecoderAmrState.rescaleOnOverflow"/> rescales.
    /// </summary>
    public static bool Syn_filt_saturating(ReadOnlySpan<int> a, ReadOnlySpan<int> x, Span<int> y, int lg, Span<int> mem, bool update)
    {
        Span<int> tmp = stackalloc int[M + 80];
        mem[..M].CopyTo(tmp);
        bool overflow = false;
        for (int i = 0; i < lg; i++)
        {
            int s = L_mult(x[i], a[0]);
            int n = M + i;
            for (int j = 1; j <= M; j++)
            {
                s = L_msu(s, a[j], tmp[n - j], ref overflow);
            }
            tmp[n] = round(L_shl(s, 3, ref overflow), ref overflow);
        }
        tmp.Slice(M, lg).CopyTo(y);
        if (update)
        {
            y.Slice(lg - M, M).CopyTo(mem);
        }
        return overflow;
    }

    /// <summary>The standard's saturating synthesis filter, updating the memory (the pass after a rescale).</summary>
    public static void Syn_filt_overflow(ReadOnlySpan<int> a, ReadOnlySpan<int> x, Span<int> y, int lg, Span<int> mem) =>
        Syn_filt_saturating(a, x, y, lg, mem, true);
}
