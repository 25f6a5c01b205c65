using static Amrnb.BasicOp;

namespace Amrnb;

/// <summary>LSF dequantisation of the 5.15 kbit/s mode (split-vector codebooks with MA prediction).</summary>
public static partial class AmrnbDecodeLsf
{
    private const int M = AmrnbConst.M;
    private const int LSF_GAP = 205;

    /// <summary>
    /// Decodes the three LSF indices into quantised LSPs (Q15), updating the predictor memory and the last LSFs.
    /// Indices come from the bit fields, so they are always inside their codebooks.
    /// </summary>
    public static void D_plsf_3(DecoderAmrState st, int index0, int index1, int index2, Span<int> lsp1_q)
    {
        Span<int> lsf1_r = stackalloc int[M];
        Span<int> lsf1_q = stackalloc int[M];
        int[] dico1 = AmrnbConst.decode_dico1_lsf_3;
        int[] dico2 = AmrnbConst.decode_dico2_lsf_3;
        int[] dico3 = AmrnbConst.decode_mr515_3_lsf;

        int p = 3 * (index0 & 0xFF);
        lsf1_r[0] = dico1[p];
        lsf1_r[1] = dico1[p + 1];
        lsf1_r[2] = dico1[p + 2];

        // This mode uses only every second row of the second codebook.
        p = 3 * ((index1 & 0xFF) << 1);
        lsf1_r[3] = dico2[p];
        lsf1_r[4] = dico2[p + 1];
        lsf1_r[5] = dico2[p + 2];

        p = (index2 & 0x7F) << 2;
        lsf1_r[6] = dico3[p];
        lsf1_r[7] = dico3[p + 1];
        lsf1_r[8] = dico3[p + 2];
        lsf1_r[9] = dico3[p + 3];

        int[] mean = AmrnbConst.decode_mean_lsf_3;
        for (int i = 0; i < M; i++)
        {
            int temp = add(mean[i], mult(st.past_r_q[i], pred_fac[i]));
            lsf1_q[i] = add(lsf1_r[i], temp);
            st.past_r_q[i] = lsf1_r[i];
        }

        Reorder_lsf(lsf1_q, LSF_GAP, M);
        lsf1_q.CopyTo(st.past_lsf_q);
        AmrnbDecodeLsp.Lsf_lsp(lsf1_q, lsp1_q, M);
    }

    /// <summary>Keeps the LSFs at least <paramref name="min_dist"/> apart, the first at least min_dist.</summary>
    public static void Reorder_lsf(Span<int> lsf, int min_dist, int n)
    {
        int lsf_min = min_dist;
        for (int i = 0; i < n; i++)
        {
            if (lsf[i] < lsf_min)
            {
                lsf[i] = lsf_min;
            }
            lsf_min = add(lsf[i], min_dist);
        }
    }

    /// <summary>Sub-frame LSFs interpolated between the previous frame's and this frame's (for code-gain smoothing).</summary>
    public static void Int_lsf(ReadOnlySpan<int> lsf_old, ReadOnlySpan<int> lsf_new, int i_subfr, Span<int> lsf_out)
    {
        switch (i_subfr)
        {
            case 0:
                for (int i = 0; i < M; i++)
                {
                    lsf_out[i] = add(sub(lsf_old[i], shr(lsf_old[i], 2)), shr(lsf_new[i], 2));
                }
                break;
            case 40:
                for (int i = 0; i < M; i++)
                {
                    lsf_out[i] = add(shr(lsf_old[i], 1), shr(lsf_new[i], 1));
                }
                break;
            case 80:
                for (int i = 0; i < M; i++)
                {
                    lsf_out[i] = add(shr(lsf_old[i], 2), sub(lsf_new[i], shr(lsf_new[i], 2)));
                }
                break;
            default:
                lsf_new[..M].CopyTo(lsf_out);
                break;
        }
    }

    /// <summary>Running mean of the LSFs: mean = 0.84 mean + 0.16 lsf.</summary>
    public static void lsp_avg(Span<int> lsp_meanSave, ReadOnlySpan<int> lsf)
    {
        const int EXPCONST = 5243;
        for (int i = 0; i < M; i++)
        {
            int l = L_deposit_h(lsp_meanSave[i]);
            l = L_msu(l, EXPCONST, lsp_meanSave[i]);
            l = L_mac(l, EXPCONST, lsf[i]);
            lsp_meanSave[i] = round(l);
        }
    }
}
