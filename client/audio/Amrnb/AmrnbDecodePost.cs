using static Amrnb.BasicOp;

namespace Amrnb;

public static partial class AmrnbDecodeFrame
{
    /// <summary>
    /// Adaptive post-filter of one frame: formant filter A(z/0.55)/A(z/0.7), tilt compensation and gain control
    /// against the decoder's synthesis. <paramref name="syn"/> holds the synthesis and receives the filtered samples.
    /// </summary>
    public static void Post_Filter(PostFilterState st, Span<int> syn, ReadOnlySpan<int> Az_4)
    {
        Span<int> Ap3 = stackalloc int[MP1];
        Span<int> Ap4 = stackalloc int[MP1];
        Span<int> h = stackalloc int[L_H];
        int[] work = st.synth_buf;
        syn[..L_FRAME].CopyTo(work.AsSpan(M));
        int[] gamma3 = AmrnbConst.gamma3;
        int[] gamma4 = AmrnbConst.gamma4_gamma3_MR122;

        for (int i_subfr = 0, azo = 0; i_subfr < L_FRAME; i_subfr += L_SUBFR, azo += MP1)
        {
            ReadOnlySpan<int> Az = Az_4.Slice(azo, MP1);
            Weight_Ai(Az, gamma3, Ap3);
            Weight_Ai(Az, gamma4, Ap4);

            Residu40(Ap3, work, M + i_subfr, st.res2);

            // Tilt factor from the impulse response of A(z/0.55)/A(z/0.7).
            Ap3.CopyTo(h);
            h[MP1..].Clear();
            Syn_filt(Ap4, h, h, L_H, h[MP1..], false);

            int l = L_mult(h[0], h[0]);
            for (int i = 1; i < L_H; i++)
            {
                l = L_mac(l, h[i], h[i]);
            }
            int temp1 = extract_h(l);
            l = L_mult(h[0], h[1]);
            for (int i = 1; i < L_H - 1; i++)
            {
                l = L_mac(l, h[i], h[i + 1]);
            }
            int temp2 = extract_h(l);
            if (temp2 <= 0)
            {
                temp2 = 0;
            }
            else
            {
                temp2 = mult(temp2, MU);
                temp2 = div_s(temp2, temp1);
            }

            preemphasis(st, st.res2, temp2, L_SUBFR);

            Span<int> outSub = syn.Slice(i_subfr, L_SUBFR);
            Syn_filt(Ap4, st.res2, outSub, L_SUBFR, st.mem_syn_pst, true);

            agc(st, work.AsSpan(M + i_subfr, L_SUBFR), outSub, AGC_FAC, L_SUBFR);
        }

        Array.Copy(work, L_FRAME, work, 0, M);
    }

    /// <summary>Bandwidth-expanded filter: a_exp[i] = a[i] * fac[i-1] (Q15 factors, rounded).</summary>
    public static void Weight_Ai(ReadOnlySpan<int> a, int[] fac, Span<int> a_exp)
    {
        a_exp[0] = a[0];
        for (int i = 1; i <= M; i++)
        {
            a_exp[i] = round(L_mult(a[i], fac[i - 1]));
        }
    }

    /// <summary>
    /// LP residual of 40 samples of <paramref name="x"/> from <paramref name="offset"/> (reaching 10 samples back):
    /// (sum + 2048) >> 12 kept to its low 16 bits. The standard decoder wraps here rather than saturating (measured on
    /// its output); only a residual beyond 16 bits, i.e. a grossly overdriven synthesis, is affected.
    /// </summary>
    public static void Residu40(ReadOnlySpan<int> a, int[] x, int offset, Span<int> y)
    {
        int a0 = a[0], a1 = a[1], a2 = a[2], a3 = a[3], a4 = a[4], a5 = a[5], a6 = a[6], a7 = a[7], a8 = a[8], a9 = a[9], a10 = a[10];
        for (int i = 0; i < L_SUBFR; i++)
        {
            int n = offset + i;
            // Only bits 12..27 of the sum are kept, so plain (wrapping) 32-bit sums give the same result.
            int s = x[n] * a0 + x[n - 1] * a1 + x[n - 2] * a2 + x[n - 3] * a3 + x[n - 4] * a4 + x[n - 5] * a5
                + x[n - 6] * a6 + x[n - 7] * a7 + x[n - 8] * a8 + x[n - 9] * a9 + x[n - 10] * a10;
            y[i] = (short)((s + 0x800) >> 12);
        }
    }

    /// <summary>First-order tilt compensation, from the last sample down, with memory across sub-frames.</summary>
    private static void preemphasis(PostFilterState st, int[] signal, int g, int L)
    {
        int temp = signal[L - 1];
        for (int i = L - 1; i > 0; i--)
        {
            signal[i] = sub(signal[i], mult(g, signal[i - 1]));
        }
        signal[0] = sub(signal[0], mult(g, st.preemph_state_mem_pre));
        st.preemph_state_mem_pre = temp;
    }

    /// <summary>Gain control: scales the post-filtered sub-frame to the input's energy with a smoothed gain.</summary>
    public static void agc(PostFilterState st, ReadOnlySpan<int> sig_in, Span<int> sig_out, int agc_fac, int l_trm)
    {
        int s = energy_new(sig_out, l_trm);
        if (s == 0)
        {
            st.past_gain = 0;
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
            i = round(L_shl(s, 9));
            g0 = mult(i, sub(32767, agc_fac));
        }

        int gain = st.past_gain;
        for (int i = 0; i < l_trm; i++)
        {
            gain = mult(gain, agc_fac);
            gain = add(gain, g0);
            // Kept to 16 bits by wrapping, as the standard decoder does (measured on its output).
            sig_out[i] = (short)((sig_out[i] * gain) >> 12);
        }
        st.past_gain = gain;
    }

    /// <summary>Energy of <paramref name="l_trm"/> samples (sum of squares / 8), by <see cref="energy_old"/> when it would overflow.</summary>
    public static int energy_new(ReadOnlySpan<int> x, int l_trm)
    {
        int s = L_mult(x[0], x[0]);
        for (int i = 1; i < l_trm; i++)
        {
            s = L_mac(s, x[i], x[i]);
        }
        if (s == MAX_32)
        {
            return energy_old(x, l_trm);
        }
        return L_shr(s, 4);
    }

    /// <summary>Energy with each sample scaled down by 4 first (the overflow-safe form).</summary>
    public static int energy_old(ReadOnlySpan<int> x, int l_trm)
    {
        int temp = shr(x[0], 2);
        int s = L_mult(temp, temp);
        for (int i = 1; i < l_trm; i++)
        {
            temp = shr(x[i], 2);
            s = L_mac(s, temp, temp);
        }
        return s;
    }

    /// <summary>Output high-pass filter (cut-off 60 Hz) with up-scaling by 2, in place over 160 samples.</summary>
    public static void Post_Process(PostProcessState st, Span<int> signal)
    {
        const int b0 = 7699, b1 = -15398, b2 = 7699;
        const int a1 = 15836, a2 = -7667;
        for (int i = 0; i < L_FRAME; i++)
        {
            int x2 = st.x1;
            st.x1 = st.x0;
            st.x0 = signal[i];

            int l = Mpy_32_16(st.y1_hi, st.y1_lo, a1);
            l = L_add(l, Mpy_32_16(st.y2_hi, st.y2_lo, a2));
            l = L_mac(l, st.x0, b0);
            l = L_mac(l, st.x1, b1);
            l = L_mac(l, x2, b2);
            l = L_shl(l, 2);

            signal[i] = round(L_shl(l, 1));

            st.y2_hi = st.y1_hi;
            st.y2_lo = st.y1_lo;
            L_Extract(l, out st.y1_hi, out st.y1_lo);
        }
    }
}
