using static Amrnb.BasicOp;

namespace Amrnb;

/// <summary>LSP conversions and the LSP-to-filter step of the decoder.</summary>
public static class AmrnbDecodeLsp
{
    private const int M = AmrnbConst.M;
    private const int MP1 = AmrnbConst.MP1;

    /// <summary>LSF (Q15 of 0..0.5) to LSP (cosine domain, Q15) by the cosine table.</summary>
    public static void Lsf_lsp(ReadOnlySpan<int> lsf, Span<int> lsp, int m)
    {
        int[] table = AmrnbConst.decode_cos_table;
        for (int i = 0; i < m; i++)
        {
            // LSFs here stay below 16384 after reordering, so the index is at most 63; clamp anyway.
            int ind = shr(lsf[i], 8);
            if (ind > 63)
            {
                ind = 63;
            }
            else if (ind < 0)
            {
                ind = 0;
            }
            int offset = lsf[i] & 0x00ff;
            int l = L_mult(sub(table[ind + 1], table[ind]), offset);
            lsp[i] = add(table[ind], extract_l(L_shr(l, 9)));
        }
    }

    /// <summary>Sub-frame filters from the previous and the new LSPs (weights 3/4-1/4, 1/2-1/2, 1/4-3/4, 0-1).</summary>
    public static void Int_lpc_1to3(ReadOnlySpan<int> lsp_old, ReadOnlySpan<int> lsp_new, Span<int> Az)
    {
        Span<int> lsp = stackalloc int[M];
        for (int i = 0; i < M; i++)
        {
            lsp[i] = add(shr(lsp_new[i], 2), sub(lsp_old[i], shr(lsp_old[i], 2)));
        }
        Lsp_Az(lsp, Az);
        for (int i = 0; i < M; i++)
        {
            lsp[i] = add(shr(lsp_old[i], 1), shr(lsp_new[i], 1));
        }
        Lsp_Az(lsp, Az[MP1..]);
        for (int i = 0; i < M; i++)
        {
            lsp[i] = add(shr(lsp_old[i], 2), sub(lsp_new[i], shr(lsp_new[i], 2)));
        }
        Lsp_Az(lsp, Az[(2 * MP1)..]);
        Lsp_Az(lsp_new, Az[(3 * MP1)..]);
    }

    /// <summary>LSPs to the LP filter coefficients (Q12).</summary>
    public static void Lsp_Az(ReadOnlySpan<int> lsp, Span<int> a)
    {
        Span<int> f1 = stackalloc int[6];
        Span<int> f2 = stackalloc int[6];
        Get_lsp_pol(lsp, 0, f1);
        Get_lsp_pol(lsp, 1, f2);
        for (int i = 5; i > 0; i--)
        {
            f1[i] = L_add(f1[i], f1[i - 1]);
            f2[i] = L_sub(f2[i], f2[i - 1]);
        }
        a[0] = 4096;
        for (int i = 1, j = 10; i <= 5; i++, j--)
        {
            int t0 = L_add(f1[i], f2[i]);
            a[i] = extract_l(L_shr_r(t0, 13));
            t0 = L_sub(f1[i], f2[i]);
            a[j] = extract_l(L_shr_r(t0, 13));
        }
    }

    /// <summary>Coefficients of the sum or difference polynomial from every second LSP, starting at <paramref name="start"/>.</summary>
    private static void Get_lsp_pol(ReadOnlySpan<int> lsp, int start, Span<int> f)
    {
        f[0] = L_mult(4096, 2048);
        f[1] = L_msu(0, lsp[start], 512);
        int li = start + 2;
        for (int i = 2; i <= 5; i++)
        {
            f[i] = f[i - 2];
            for (int j = 1; j < i; j++)
            {
                int k = i - j + 1; // the position the standard's moving pointer has reached
                L_Extract(f[k - 1], out int hi, out int lo);
                int t0 = Mpy_32_16(hi, lo, lsp[li]);
                t0 = L_shl(t0, 1);
                f[k] = L_add(f[k], f[k - 2]);
                f[k] = L_sub(f[k], t0);
            }
            f[1] = L_msu(f[1], lsp[li], 512);
            li += 2;
        }
    }
}
