/*
 * Turns the frame's analysis filter into ten LSPs, quantises them to three indices and builds
 * sub-frame filters from both the plain and the quantised LSPs. The method lsp drives this: Az_lsp
 * finds the roots, Int_lpc_1to3_2 fills the unquantised filters, Q_plsf_3 writes the indices and
 * Int_lpc_1to3 fills the quantised filters. The analysis filter must already be in A_t[33..43],
 * where AmrnbLpc.lpc puts it. LspState carries LSPs and residual into the next frame, so frames
 * must be coded in order. Work buffers come from the CodAmrState, so one state cannot serve two
 * calls at once.
 */
namespace Amrnb;

/// <summary>LSP conversion, interpolation and the split-vector LSF quantiser of the 5.15 kbit/s mode.</summary>
public static class AmrnbLsp
{
    const int M = 10;
    const int NC = 5;

    /// <summary>Chebyshev evaluation of a 5th-order sum or difference polynomial at x.</summary>
    static float Chebps(float x, float[] f)
    {
        float x2 = 2.0f * x;
        // Clenshaw recurrence; f[0] is taken as 1 instead of being read, which matches how Az_lsp
        // fills both polynomials.
        float b2 = 1.0f;
        float b1 = x2 + f[1];
        for (int i = 2; i < NC; i++)
        {
            float b0 = x2 * b1 - b2 + f[i];
            b2 = b1;
            b1 = b0;
        }
        // The middle coefficient of a symmetric polynomial has no mirror partner, so it counts
        // half.
        return x * b1 - b2 + 0.5f * f[NC];
    }

    /// <summary>
    /// The 10 LSPs of a[ao..ao+10]: sign changes on the cosine grid, four bisections, then linear
    /// interpolation. When fewer than 10 roots are found the previous LSPs are kept.
    /// </summary>
    public static void Az_lsp(float[] a, int ao, float[] lsp, float[] old_lsp, float[] f1, float[] f2)
    {
        float[] grid = AmrnbConst.grid;
        f1[0] = 1.0f;
        f2[0] = 1.0f;
        for (int i = 0; i < NC; i++)
        {
            // Divides the fixed roots z = −1 and z = 1 out of the sum and difference polynomials.
            // Both quotients are symmetric, so six coefficients describe each one.
            f1[i + 1] = a[ao + i + 1] + a[ao + M - i] - f1[i];
            f2[i + 1] = a[ao + i + 1] - a[ao + M - i] + f2[i];
        }

        int nf = 0;
        bool onF2 = false;
        float[] coef = f1;
        float xlow = grid[0];
        float ylow = Chebps(xlow, coef);
        int j = 0;
        // Roots of the two polynomials alternate, so each root found switches the search to the
        // other one. The grid needs 61 entries.
        while (nf < M && j < 60)
        {
            j++;
            float xhigh = xlow;
            float yhigh = ylow;
            xlow = grid[j];
            ylow = Chebps(xlow, coef);
            if (ylow * yhigh <= 0)
            {
                for (int i = 0; i < 4; i++)
                {
                    float xmid = (xlow + xhigh) * 0.5f;
                    float ymid = Chebps(xmid, coef);
                    // A sign change between xlow and xmid puts the root there, so the far end
                    // moves in. Four halvings leave a sixteenth of the interval to interpolate.
                    if (ylow * ymid <= 0.0f)
                    {
                        yhigh = ymid;
                        xhigh = xmid;
                    }
                    else
                    {
                        ylow = ymid;
                        xlow = xmid;
                    }
                }
                float xint;
                float y = yhigh - ylow;
                // Equal end values give no slope to divide by.
                if (y == 0)
                    xint = xlow;
                else
                {
                    y = (xhigh - xlow) / (yhigh - ylow);
                    xint = xlow - ylow * y;
                }
                lsp[nf] = xint;
                // The next search starts at this root, so the rest of the current grid step is
                // still covered.
                xlow = xint;
                nf++;
                onF2 = !onF2;
                coef = onF2 ? f2 : f1;
                ylow = Chebps(xlow, coef);
            }
        }
        if (nf < M)
        {
            for (int i = 0; i < M; i++)
                lsp[i] = old_lsp[i];
        }
    }

    /// <summary>Coefficients of Π (1 − 2·lsp[lo+2i]·z⁻¹ + z⁻²) for i = 0..4.</summary>
    static void Get_lsp_pol(float[] lsp, int lo, float[] f)
    {
        f[0] = 1.0f;
        float b = -2.0f * lsp[lo];
        f[1] = b;
        for (int i = 2; i <= 5; i++)
        {
            b = -2.0f * lsp[lo + 2 * i - 2];
            // By symmetry the missing f[i] of the previous product equals f[i−2], hence the factor
            // 2. With b = −1, then −0.5: f[2] = 0.5 + 2 = 2.5 and f[1] = −1.5.
            f[i] = b * f[i - 1] + 2.0f * f[i - 2];
            // Runs downward so that f[j−1] and f[j−2] still belong to the previous product; f[1]
            // follows last for the same reason.
            for (int j = i - 1; j > 1; j--)
                f[j] += b * f[j - 1] + f[j - 2];
            f[1] += b;
        }
    }

    /// <summary>LP filter a[ao..ao+10] from 10 LSPs.</summary>
    public static void Lsp_Az(float[] lsp, float[] a, int ao, float[] f1, float[] f2)
    {
        Get_lsp_pol(lsp, 0, f1);
        Get_lsp_pol(lsp, 1, f2);
        // Multiplies the factors 1 + z⁻¹ and 1 − z⁻¹ back in, downward so each step reads an
        // unchanged neighbour.
        for (int i = 5; i > 0; i--)
        {
            f1[i] += f1[i - 1];
            f2[i] -= f2[i - 1];
        }
        a[ao] = 1.0f;
        // The sum polynomial is symmetric and the difference antisymmetric, so one pair of values
        // yields both a[i] and a[11−i].
        for (int i = 1, j = 10; i <= 5; i++, j--)
        {
            a[ao + i] = (f1[i] + f2[i]) * 0.5f;
            a[ao + j] = (f1[i] - f2[i]) * 0.5f;
        }
    }

    /// <summary>
    /// Mixes in the LSP domain and then converts; overwrites lsp_tmp, f1 and f2 of the state.
    /// </summary>
    static void Interpolate(float[] lsp_old, float[] lsp_new, float wOld, float wNew, float[] a, int ao, CodAmrState st)
    {
        float[] lsp = st.lsp_tmp;
        for (int i = 0; i < M; i++)
            lsp[i] = lsp_old[i] * wOld + lsp_new[i] * wNew;
        Lsp_Az(lsp, a, ao, st.f1, st.f2);
    }

    /// <summary>Unquantised filters of sub-frames 1 to 3; the fourth is the analysis filter itself.</summary>
    public static void Int_lpc_1to3_2(float[] lsp_old, float[] lsp_new, float[] Az, CodAmrState st)
    {
        // Entries 33..43 stay untouched, because in A_t they hold the analysis filter.
        Interpolate(lsp_old, lsp_new, 0.75f, 0.25f, Az, 0, st);
        Interpolate(lsp_old, lsp_new, 0.5f, 0.5f, Az, 11, st);
        Interpolate(lsp_old, lsp_new, 0.25f, 0.75f, Az, 22, st);
    }

    /// <summary>The four quantised sub-frame filters.</summary>
    public static void Int_lpc_1to3(float[] lsp_old, float[] lsp_new, float[] Az, CodAmrState st)
    {
        Int_lpc_1to3_2(lsp_old, lsp_new, Az, st);
        Lsp_Az(lsp_new, Az, 33, st.f1, st.f2);
    }

    /// <summary>
    /// The factor is 4000/π: LSPs 1, 0 and −1 give 0, 2000 and 4000. Inputs outside −1..1 give NaN.
    /// </summary>
    public static void Lsp_lsf(float[] lsp, float[] lsf)
    {
        for (int i = 0; i < M; i++)
            lsf[i] = (float)Math.Acos(lsp[i]) * 1273.2395f;
    }

    /// <summary>
    /// Inverse of Lsp_lsf, with factor π/4000: 1000 gives cos(π/4), about 0.707.
    /// </summary>
    public static void Lsf_lsp(float[] lsf, float[] lsp)
    {
        for (int i = 0; i < M; i++)
            lsp[i] = (float)Math.Cos(lsf[i] * 0.0007853982f);
    }

    /// <summary>Weights that favour closely spaced LSFs (formant regions).</summary>
    public static void Lsf_wt(float[] lsf, float[] wf)
    {
        // The end values lack one neighbour; 0 and 4000 take its place.
        wf[0] = lsf[1];
        for (int i = 1; i < 9; i++)
            wf[i] = lsf[i + 1] - lsf[i - 1];
        wf[9] = 4000.0f - lsf[8];
        for (int i = 0; i < 10; i++)
        {
            // The two lines meet at 1.8 for a gap of 450, weight 3.24; a gap of 100 weighs about
            // 9.02.
            float temp = wf[i] < 450.0f
                ? 3.347f - 0.0034377777f * wf[i]
                : 1.8f - 0.00076190475f * (wf[i] - 450.0f);
            wf[i] = temp * temp;
        }
    }

    /// <summary>Each value at least min_dist above the previous one (the first at least min_dist).</summary>
    public static void Reorder_lsf(float[] lsf, float min_dist)
    {
        // With min_dist 50, the values 300, 320, 340 become 300, 350, 400; values only move up.
        float lsf_min = min_dist;
        for (int i = 0; i < M; i++)
        {
            if (lsf[i] < lsf_min)
                lsf[i] = lsf_min;
            lsf_min = lsf[i] + min_dist;
        }
    }

    /// <summary>Nearest row (weighted) of a 3-column codebook; step 2 searches every second row.</summary>
    static int Vq_subvec3(float[] lsf_r1, float[] dico, float[] wf1, int o, int rows, int step)
    {
        double dist_min = double.MaxValue;
        int index = 0;
        float r0 = lsf_r1[o], r1 = lsf_r1[o + 1], r2 = lsf_r1[o + 2];
        float w0 = wf1[o], w1 = wf1[o + 1], w2 = wf1[o + 2];
        for (int i = 0; i < rows; i += step)
        {
            int p = 3 * i;
            float t0 = r0 - dico[p], t1 = r1 - dico[p + 1], t2 = r2 - dico[p + 2];
            double dist = (double)(t0 * t0 * w0) + (double)(t1 * t1 * w1) + (double)(t2 * t2 * w2);
            if (dist < dist_min)
            {
                dist_min = dist;
                index = i;
            }
        }
        // The chosen row replaces the target in lsf_r1, so the caller reads the quantised residual
        // from there.
        int q = 3 * index;
        lsf_r1[o] = dico[q];
        lsf_r1[o + 1] = dico[q + 1];
        lsf_r1[o + 2] = dico[q + 2];
        // Row 6 at step 2 becomes index 3, so 512 rows give 0..255.
        return step == 2 ? index / 2 : index;
    }

    /// <summary>
    /// Four-column counterpart of Vq_subvec3, with the same in-place replacement of the target.
    /// </summary>
    static int Vq_subvec4(float[] lsf_r1, float[] dico, float[] wf1, int o, int rows)
    {
        double dist_min = double.MaxValue;
        int index = 0;
        float r0 = lsf_r1[o], r1 = lsf_r1[o + 1], r2 = lsf_r1[o + 2], r3 = lsf_r1[o + 3];
        float w0 = wf1[o], w1 = wf1[o + 1], w2 = wf1[o + 2], w3 = wf1[o + 3];
        for (int i = 0; i < rows; i++)
        {
            int p = 4 * i;
            float t0 = r0 - dico[p], t1 = r1 - dico[p + 1], t2 = r2 - dico[p + 2], t3 = r3 - dico[p + 3];
            double dist = (double)(t0 * t0 * w0) + (double)(t1 * t1 * w1)
                        + (double)(t2 * t2 * w2) + (double)(t3 * t3 * w3);
            if (dist < dist_min)
            {
                dist_min = dist;
                index = i;
            }
        }
        int q = 4 * index;
        for (int k = 0; k < 4; k++)
            lsf_r1[o + k] = dico[q + k];
        return index;
    }

    /// <summary>
    /// Quantises the new LSPs: MA-predicted LSF residual split 3+3+4 against the three codebooks.
    /// Writes the three indices at prm[ana] and the quantised LSPs into lsp1_q.
    /// </summary>
    public static void Q_plsf_3(float[] past_rq, float[] lsp1, float[] lsp1_q, short[] prm, int ana, CodAmrState st)
    {
        float[] lsf1 = st.lsf1, wf1 = st.wf1, lsf_p = st.lsf_p, lsf_r1 = st.lsf_r1, lsf1_q = st.lsf1_q;
        float[] mean = AmrnbConst.mean_lsf_3, pred = AmrnbConst.pred_fac;
        Lsp_lsf(lsp1, lsf1);
        Lsf_wt(lsf1, wf1);
        for (int i = 0; i < M; i++)
        {
            lsf_p[i] = mean[i] + past_rq[i] * pred[i];
            lsf_r1[i] = lsf1[i] - lsf_p[i];
        }
        prm[ana] = (short)Vq_subvec3(lsf_r1, AmrnbConst.dico1_lsf_3, wf1, 0, 256, 1);
        prm[ana + 1] = (short)Vq_subvec3(lsf_r1, AmrnbConst.dico2_lsf_3, wf1, 3, 512, 2);
        prm[ana + 2] = (short)Vq_subvec4(lsf_r1, AmrnbConst.mr515_3_lsf, wf1, 6, 128);
        for (int i = 0; i < M; i++)
        {
            lsf1_q[i] = lsf_r1[i] + lsf_p[i];
            // Stores the quantised residual before reordering, so the prediction history follows
            // from the indices alone.
            past_rq[i] = lsf_r1[i];
        }
        Reorder_lsf(lsf1_q, 50.0f);
        Lsf_lsp(lsf1_q, lsp1_q);
    }

    /// <summary>
    /// LSPs of the frame: conversion of the analysis filter, interpolation of the unquantised
    /// filters, quantisation (parameters 0..2) and the quantised filters.
    /// </summary>
    public static void lsp(CodAmrState st, short[] prm, int ana)
    {
        LspState ls = st.mLspState;
        Az_lsp(st.A_t, 33, st.lsp_new, ls.lsp_old, st.f1, st.f2);
        Int_lpc_1to3_2(ls.lsp_old, st.lsp_new, st.A_t, st);
        Q_plsf_3(ls.past_rq, st.lsp_new, st.lsp_new_q, prm, ana, st);
        Int_lpc_1to3(ls.lsp_old_q, st.lsp_new_q, st.Aq_t, st);
        // Must come last: the root fallback and both interpolations above still need the previous
        // frame's LSPs.
        Array.Copy(st.lsp_new, ls.lsp_old, M);
        Array.Copy(st.lsp_new_q, ls.lsp_old_q, M);
    }
}
