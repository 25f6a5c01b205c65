namespace Amrnb;

/// <summary>
/// Joint pitch and code gain quantisation of the 5.15 kbit/s mode. The code-gain prediction runs
/// in the decoder's integer arithmetic so both sides predict the same gain from the same history.
/// </summary>
public static class AmrnbGainQulity
{
    /// <summary>MA prediction coefficients of the log code gain (Q13), newest first.</summary>
    static readonly int[] pred = { 5571, 4751, 2785, 1556 };

    /// <summary>Where the energies of the 64 rows of the low-rate gain table start in qua_gain_code.</summary>
    public const int LowRateEnergyIndex = 160;

    /// <summary>Index of the predictor's initial energy (−14 dB in Q10) in qua_gain_code.</summary>
    public const int InitialEnergyIndex = 783;

    /// <summary>
    /// Quantises the pitch and code gains of a sub-frame: writes the gain index at prm[ana],
    /// returns the quantised gains and updates the predictor.
    /// </summary>
    public static void gainquant(GainQuantState st, float[] code, float[] xn, float[] y1, float[] y2, float[] g_coeff,
        float gp_limit, out float gain_pit, out float gain_cod, short[] prm, int ana)
    {
        gc_pred(st, code, out int exp_gcode0, out int frac_gcode0);
        Span<float> coeff = stackalloc float[5];
        calc_filt_energies(xn, y1, y2, g_coeff, coeff);
        int index = Qua_gain(exp_gcode0, frac_gcode0, coeff, gp_limit, out gain_pit, out gain_cod);
        prm[ana] = (short)index;

        int[] past = st.gc_predSt;
        for (int i = 3; i > 0; i--)
            past[i] = past[i - 1];
        past[0] = LowRateEnergyIndex + index;
    }

    /// <summary>
    /// Predicted code gain gcode0 = 2^(exp + frac/2^15): the 33 dB mean energy less the code
    /// vector's energy plus the MA prediction from the four previous quantised energies.
    /// </summary>
    public static void gc_pred(GainQuantState st, float[] code, out int exp_gcode0, out int frac_gcode0)
    {
        double en = AmrnbEncMath.Dot40(code, 0, code, 0) * 134217728.0; // × 2^27: the energy in Q27
        int ener_code = en >= int.MaxValue ? int.MaxValue : (int)en;

        int exp_code = norm_l(ener_code);
        ener_code = L_shl(ener_code, exp_code);
        Log2_norm(ener_code, exp_code, out int exp, out int frac);

        int L_tmp = Mpy_32_16(exp, frac, -24660);
        L_tmp = L_mac(L_tmp, 16678, 64);
        L_tmp = L_shl(L_tmp, 10);
        int[] q = AmrnbConst.qua_gain_code;
        for (int i = 0; i < 4; i++)
            L_tmp = L_mac(L_tmp, pred[i], q[st.gc_predSt[i]]);
        int gcode0 = L_tmp >> 16;
        L_tmp = L_mult(gcode0, 5443);
        L_tmp >>= 8;
        exp_gcode0 = L_tmp >> 16;
        frac_gcode0 = (L_tmp >> 1) - (exp_gcode0 << 15);
    }

    /// <summary>Coefficients of the gain error gp²c0 + gp·c1 + gc²c2 + gc·c3 + gp·gc·c4.</summary>
    public static void calc_filt_energies(float[] xn, float[] y1, float[] y2, float[] g_coeff, Span<float> coeff)
    {
        float y2y2 = (float)AmrnbEncMath.Dot40(y2, 0, y2, 0);
        float xny2 = (float)AmrnbEncMath.Dot40(xn, 0, y2, 0);
        float y1y2 = (float)AmrnbEncMath.Dot40(y1, 0, y2, 0);
        coeff[0] = g_coeff[0] + 0.01f;
        coeff[1] = -2.0f * g_coeff[1];
        coeff[2] = y2y2 + 0.01f;
        coeff[3] = -2.0f * (xny2 + 0.01f);
        coeff[4] = 2.0f * (y1y2 + 0.01f);
    }

    /// <summary>
    /// Searches the 64 (pitch gain, code-gain factor) rows with pitch gain within the limit;
    /// the code gain is rebuilt exactly as the decoder does from the chosen factor.
    /// </summary>
    public static int Qua_gain(int exp_gcode0, int frac_gcode0, ReadOnlySpan<float> c, float gp_limit,
        out float gain_pit, out float gain_cod)
    {
        float[] table = AmrnbConst.table_lowrates;
        float gcode0 = Pow2(exp_gcode0, frac_gcode0);
        float dist_min = float.MaxValue;
        int index = 0;
        for (int i = 0; i < 64; i++)
        {
            float g_pitch = table[2 * i];
            if (g_pitch > gp_limit)
                continue;
            float g_code = gcode0 * table[2 * i + 1];
            float err = g_pitch * g_pitch * c[0] + g_pitch * c[1] + g_code * g_code * c[2]
                      + g_code * c[3] + g_pitch * g_code * c[4];
            if (err < dist_min)
            {
                dist_min = err;
                index = i;
            }
        }
        gain_pit = table[2 * index];
        int factor = (int)Math.Round(table[2 * index + 1] * 4096.0f);
        int P = factor * Pow2(14, frac_gcode0);
        int q1;
        if (exp_gcode0 <= 10)
        {
            int shift = 25 - exp_gcode0;
            q1 = shift > 31 ? 0 : P >> shift;
        }
        else
        {
            // The decoder shifts left here and saturates at the 16-bit maximum.
            long wide = (long)P << Math.Min(exp_gcode0 - 9, 32);
            q1 = wide > int.MaxValue ? 0x7FFF : (int)(wide >> 16);
        }
        gain_cod = 0.5f * q1;
        return index;
    }

    // ---- 16/32-bit integer helpers in the reference's fixed-point conventions ----

    static int norm_l(int x)
    {
        if (x == 0)
            return 0;
        if (x == -1)
            return 31;
        if (x < 0)
            x = ~x;
        int n = 0;
        while (x < 0x40000000)
        {
            x <<= 1;
            n++;
        }
        return n;
    }

    static int L_shl(int x, int n)
    {
        if (n <= 0)
            return n <= -32 ? (x < 0 ? -1 : 0) : x >> -n;
        long r = (long)x << Math.Min(n, 32);
        if (r > int.MaxValue)
            return int.MaxValue;
        if (r < int.MinValue)
            return int.MinValue;
        return (int)r;
    }

    static int L_sat(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;

    static int L_mult(int a, int b) => L_sat(2L * a * b);

    static int L_mac(int acc, int a, int b) => L_sat(acc + 2L * a * b);

    static int Mpy_32_16(int hi, int lo, int n) => L_sat(2L * hi * n + 2L * ((lo * n) >> 15));

    /// <summary>log2 of a normalised 32-bit value: exponent 30 − exp and a Q15 fraction, by table.</summary>
    public static void Log2_norm(int L_x, int exp, out int exponent, out int fraction)
    {
        if (L_x <= 0)
        {
            exponent = 0;
            fraction = 0;
            return;
        }
        int[] table = AmrnbConst.log2_table;
        exponent = 30 - exp;
        int i = (L_x >> 25) - 32;
        int a = (L_x >> 10) & 0x7FFF;
        int L_y = table[i] << 16;
        int tmp = table[i] - table[i + 1];
        L_y -= 2 * tmp * a;
        fraction = L_y >> 16;
    }

    /// <summary>2^(exponent + fraction/2^15) as an integer, by table, rounded.</summary>
    public static int Pow2(int exponent, int fraction)
    {
        int[] table = AmrnbConst.pow2_table;
        int i = fraction >> 10;
        int a = (fraction << 5) & 0x7FFF;
        int L_x = table[i] << 16;
        int tmp = table[i] - table[i + 1];
        L_x = L_sat((long)L_x - 2L * tmp * a);
        int exp = 30 - exponent;
        if (exp <= 0)
            return L_shl(L_x, -exp);
        if (exp > 31)
            return 0;
        return (L_x >> exp) + ((L_x >> (exp - 1)) & 1);
    }
}
