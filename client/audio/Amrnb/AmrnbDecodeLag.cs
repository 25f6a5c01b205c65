using static Amrnb.BasicOp;

namespace Amrnb;

/// <summary>Pitch-lag decoding at 1/3 resolution (absolute in the first sub-frame, 4-bit relative in the others).</summary>
public static class AmrnbDecodeLag
{
    /// <summary>
    /// Decodes a lag index. <paramref name="i_subfr"/> 0 selects the absolute 8-bit form; otherwise the index is
    /// relative to the previous lag inside [t0_min, t0_max] (4-bit form when <paramref name="flag4"/> is set).
    /// </summary>
    public static void Dec_lag3(int index, int t0_min, int t0_max, int i_subfr, int T0_prev, out int T0, out int T0_frac, int flag4)
    {
        if (i_subfr == 0)
        {
            if (index < 197)
            {
                T0 = add(mult(add(index, 2), 10923), 19);
                int i = add(add(T0, T0), T0);
                T0_frac = add(sub(index, i), 58);
            }
            else
            {
                T0 = sub(index, 112);
                T0_frac = 0;
            }
            return;
        }

        if (flag4 == 0)
        {
            int i = sub(mult(add(index, 2), 10923), 1);
            T0 = add(i, t0_min);
            T0_frac = sub(sub(index, 2), add(add(i, i), i));
            return;
        }

        int tmp_lag = T0_prev;
        if (sub(sub(tmp_lag, t0_min), 5) > 0)
        {
            tmp_lag = add(t0_min, 5);
        }
        if (sub(sub(t0_max, tmp_lag), 4) > 0)
        {
            tmp_lag = sub(t0_max, 4);
        }
        if (index < 4)
        {
            T0 = add(sub(tmp_lag, 5), index);
            T0_frac = 0;
        }
        else if (index < 12)
        {
            int i = sub(mult(sub(index, 5), 10923), 1);
            T0 = add(i, tmp_lag);
            T0_frac = sub(sub(index, 9), add(add(i, i), i));
        }
        else
        {
            T0 = add(add(sub(index, 12), tmp_lag), 1);
            T0_frac = 0;
        }
    }
}
