using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Amrnb;

/// <summary>Dot products and the small filters that every stage of the encoder shares.</summary>
internal static class AmrnbEncMath
{
    /// <summary>40 products, each group of four summed in single precision and the groups in double.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Dot40(float[] x, int xo, float[] y, int yo)
    {
        // One range check for the whole vector; the loop then runs without per-element checks.
        if ((uint)xo > (uint)(x.Length - 40) || (uint)yo > (uint)(y.Length - 40))
            throw new IndexOutOfRangeException();
        ref float px = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(x), xo);
        ref float py = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(y), yo);
        double acc = 0;
        for (int i = 0; i < 40; i += 4)
        {
            float g = Unsafe.Add(ref px, i) * Unsafe.Add(ref py, i)
                    + Unsafe.Add(ref px, i + 1) * Unsafe.Add(ref py, i + 1)
                    + Unsafe.Add(ref px, i + 2) * Unsafe.Add(ref py, i + 2)
                    + Unsafe.Add(ref px, i + 3) * Unsafe.Add(ref py, i + 3);
            acc += g;
        }
        return acc;
    }

    /// <summary>ap[i] = a[i]·fac[i−1]: the filter A(z/γ).</summary>
    public static void Weight_Ai(float[] a, int ao, float[] fac, float[] ap)
    {
        ap[0] = a[ao];
        for (int i = 1; i <= 10; i++)
            ap[i] = a[ao + i] * fac[i - 1];
    }

    /// <summary>40 samples of the residual through A(z); x needs 10 samples of history before xo.</summary>
    public static void Residu(float[] a, int ao, float[] x, int xo, float[] y, int yo)
    {
        float a0 = a[ao], a1 = a[ao + 1], a2 = a[ao + 2], a3 = a[ao + 3], a4 = a[ao + 4], a5 = a[ao + 5];
        float a6 = a[ao + 6], a7 = a[ao + 7], a8 = a[ao + 8], a9 = a[ao + 9], a10 = a[ao + 10];
        for (int i = 0; i < 40; i++)
        {
            int n = xo + i;
            float s = x[n] * a0;
            s += x[n - 1] * a1;
            s += x[n - 2] * a2;
            s += x[n - 3] * a3;
            s += x[n - 4] * a4;
            s += x[n - 5] * a5;
            s += x[n - 6] * a6;
            s += x[n - 7] * a7;
            s += x[n - 8] * a8;
            s += x[n - 9] * a9;
            s += x[n - 10] * a10;
            y[yo + i] = s;
        }
    }

    /// <summary>
    /// 40 samples through 1/A(z), summed in double precision. x and y may be the same buffer.
    /// With update the memory takes the last ten outputs.
    /// </summary>
    public static void Syn_filt(float[] a, int ao, float[] x, int xo, float[] y, int yo, float[] mem, int mo, bool update)
    {
        Span<double> tmp = stackalloc double[50];
        for (int i = 0; i < 10; i++)
            tmp[i] = mem[mo + i];
        double a1 = a[ao + 1], a2 = a[ao + 2], a3 = a[ao + 3], a4 = a[ao + 4], a5 = a[ao + 5];
        double a6 = a[ao + 6], a7 = a[ao + 7], a8 = a[ao + 8], a9 = a[ao + 9], a10 = a[ao + 10];
        float a0 = a[ao];
        for (int i = 0; i < 40; i++)
        {
            int k = i + 10;
            double s = x[xo + i] * a0;
            s -= a1 * tmp[k - 1];
            s -= a2 * tmp[k - 2];
            s -= a3 * tmp[k - 3];
            s -= a4 * tmp[k - 4];
            s -= a5 * tmp[k - 5];
            s -= a6 * tmp[k - 6];
            s -= a7 * tmp[k - 7];
            s -= a8 * tmp[k - 8];
            s -= a9 * tmp[k - 9];
            s -= a10 * tmp[k - 10];
            tmp[k] = s;
            y[yo + i] = (float)s;
        }
        if (update)
        {
            for (int i = 0; i < 10; i++)
                mem[mo + i] = y[yo + 30 + i];
        }
    }

    /// <summary>y[n] = Σ_{i≤n} x[i]·h[n−i], 40 samples.</summary>
    public static void Convolve(float[] x, int xo, float[] h, int ho, float[] y)
    {
        for (int n = 0; n < 40; n++)
        {
            float s = 0;
            for (int i = 0; i <= n; i++)
                s += x[xo + i] * h[ho + n - i];
            y[n] = s;
        }
    }
}

/// <summary>LP analysis: windowed autocorrelation, lag window and the Levinson recursion.</summary>
public static class AmrnbLpc
{
    public static readonly float[] lag_wind = AmrnbConst.lag_wind;

    /// <summary>r[0..10] of the 240 windowed samples from x[xo]; y is a 251-sample work buffer.</summary>
    public static void Autocorr(float[] x, int xo, float[] r, float[] window, float[] y)
    {
        for (int i = 0; i < 240; i++)
            y[i] = x[xo + i] * window[i];
        for (int i = 240; i < 251; i++)
            y[i] = 0f;
        for (int i = 0; i <= 10; i++)
        {
            double sum = 0;
            for (int j = 0; j < 240; j += 40)
                sum += AmrnbEncMath.Dot40(y, j, y, j + i);
            r[i] = (float)sum;
        }
    }

    public static void Lag_window(float[] r)
    {
        for (int i = 1; i <= 10; i++)
            r[i] *= lag_wind[i - 1];
        r[0] *= 1.0001f;
        if (r[0] < 1.0f)
            r[0] = 1.0f;
    }

    /// <summary>LP filter A[ao..ao+10] from r; the prediction error is floored at 0.01 so silence stays finite.</summary>
    public static void Levinson(float[] old_A, float[] r, float[] A, int ao)
    {
        Span<float> rct = stackalloc float[10];
        rct[0] = (-r[1]) / r[0];
        A[ao] = 1.0f;
        A[ao + 1] = rct[0];
        float err = r[0] + r[1] * rct[0];
        if (err <= 0.0f)
            err = 0.01f;
        for (int i = 2; i <= 10; i++)
        {
            float sum = 0.0f;
            for (int j = 0; j < i; j++)
                sum += r[i - j] * A[ao + j];
            rct[i - 1] = (-sum) / err;
            for (int j = 1; j <= i / 2; j++)
            {
                int l = i - j;
                float at = A[ao + j] + rct[i - 1] * A[ao + l];
                A[ao + l] += rct[i - 1] * A[ao + j];
                A[ao + j] = at;
            }
            A[ao + i] = rct[i - 1];
            err += rct[i - 1] * sum;
            if (err <= 0.0f)
                err = 0.01f;
        }
        for (int i = 0; i <= 10; i++)
            old_A[i] = A[ao + i];
    }

    /// <summary>One LP analysis per frame: the filter of the fourth sub-frame, into A_t[33..43].</summary>
    public static void lpc(CodAmrState st)
    {
        Autocorr(st.old_speech, CodAmrState.p_windowIndex, st.r, AmrnbConst.window_200_40, st.windowed);
        Lag_window(st.r);
        Levinson(st.old_A, st.r, st.A_t, 33);
    }
}
