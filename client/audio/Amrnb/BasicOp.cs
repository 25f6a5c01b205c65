using System.Runtime.CompilerServices;

namespace Amrnb;

/// <summary>
/// The fixed-point basic operators of the speech codec, with the standard's saturation semantics.
/// 16-bit quantities travel in <c>int</c> (always inside [-32768, 32767]), 32-bit ones in <c>int</c> too;
/// every operator saturates exactly where the standard's operator does, so results match bit for bit.
/// The standard keeps a global overflow flag; callers that need it use the <c>ref bool overflow</c> forms.
/// </summary>
public static class BasicOp
{
    public const int MAX_16 = 32767;
    public const int MIN_16 = -32768;
    public const int MAX_32 = int.MaxValue;
    public const int MIN_32 = int.MinValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int saturate(int v) => v > MAX_16 ? MAX_16 : v < MIN_16 ? MIN_16 : v;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int saturate(long v) => v > MAX_16 ? MAX_16 : v < MIN_16 ? MIN_16 : (int)v;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int L_saturate(long v) => v > MAX_32 ? MAX_32 : v < MIN_32 ? MIN_32 : (int)v;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int add(int a, int b) => saturate(a + b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int sub(int a, int b) => saturate(a - b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int abs_s(int a) => a == MIN_16 ? MAX_16 : (a < 0 ? -a : a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int negate(int a) => a == MIN_16 ? MAX_16 : -a;

    /// <summary>Arithmetic shift left with saturation; a negative count shifts right.</summary>
    public static int shl(int a, int n)
    {
        if (n < 0)
        {
            return shr(a, n < -16 ? 16 : -n);
        }
        if (n > 15)
        {
            return a == 0 ? 0 : (a > 0 ? MAX_16 : MIN_16);
        }
        int r = a << n;
        if (r != (short)r)
        {
            return a > 0 ? MAX_16 : MIN_16;
        }
        return r;
    }

    /// <summary>Arithmetic shift right; a negative count shifts left with saturation.</summary>
    public static int shr(int a, int n)
    {
        if (n < 0)
        {
            return shl(a, n < -16 ? 16 : -n);
        }
        if (n >= 15)
        {
            return a < 0 ? -1 : 0;
        }
        return a >> n;
    }

    /// <summary>Shift right with rounding.</summary>
    public static int shr_r(int a, int n)
    {
        if (n > 15)
        {
            return 0;
        }
        int r = shr(a, n);
        if (n > 0 && (a & (1 << (n - 1))) != 0)
        {
            r++;
        }
        return r;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int mult(int a, int b)
    {
        int p = (a * b) >> 15;
        return p > MAX_16 ? MAX_16 : p;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int mult_r(int a, int b) => saturate((a * b + 0x4000) >> 15);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int L_mult(int a, int b)
    {
        int p = a * b;
        return p == 0x40000000 ? MAX_32 : p << 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int L_add(int a, int b) => L_saturate((long)a + b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int L_sub(int a, int b) => L_saturate((long)a - b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int L_mac(int acc, int a, int b) => L_saturate((long)acc + L_mult(a, b));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int L_msu(int acc, int a, int b) => L_saturate((long)acc - L_mult(a, b));

    /// <summary>L_mac that also raises the overflow flag when it saturates (the product or the sum).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int L_mac(int acc, int a, int b, ref bool overflow)
    {
        int p = a * b;
        long s;
        if (p == 0x40000000)
        {
            overflow = true;
            s = (long)acc + MAX_32;
        }
        else
        {
            s = (long)acc + ((long)p << 1);
        }
        if (s > MAX_32) { overflow = true; return MAX_32; }
        if (s < MIN_32) { overflow = true; return MIN_32; }
        return (int)s;
    }

    /// <summary>L_msu that also raises the overflow flag when it saturates.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int L_msu(int acc, int a, int b, ref bool overflow)
    {
        int p = a * b;
        long s;
        if (p == 0x40000000)
        {
            overflow = true;
            s = (long)acc - MAX_32;
        }
        else
        {
            s = (long)acc - ((long)p << 1);
        }
        if (s > MAX_32) { overflow = true; return MAX_32; }
        if (s < MIN_32) { overflow = true; return MIN_32; }
        return (int)s;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int L_negate(int a) => a == MIN_32 ? MAX_32 : -a;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int L_abs(int a) => a == MIN_32 ? MAX_32 : (a < 0 ? -a : a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int extract_h(int l) => l >> 16;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int extract_l(int l) => (short)l;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int L_deposit_h(int a) => a << 16;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int L_deposit_l(int a) => a;

    /// <summary>Rounds a 32-bit value to its high 16 bits, saturating.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int round(int l) => L_add(l, 0x8000) >> 16;

    /// <summary>round that raises the overflow flag when the addition saturates.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int round(int l, ref bool overflow)
    {
        long s = (long)l + 0x8000;
        if (s > MAX_32) { overflow = true; return MAX_16; }
        return (int)(s >> 16);
    }

    /// <summary>Arithmetic 32-bit shift left with saturation; a negative count shifts right.</summary>
    public static int L_shl(int l, int n)
    {
        if (n <= 0)
        {
            return L_shr(l, n < -32 ? 32 : -n);
        }
        if (l == 0)
        {
            return 0;
        }
        if (n >= 31)
        {
            return l > 0 ? MAX_32 : MIN_32;
        }
        long r = (long)l << n;
        return L_saturate(r);
    }

    /// <summary>L_shl that raises the overflow flag when it saturates.</summary>
    public static int L_shl(int l, int n, ref bool overflow)
    {
        if (n <= 0)
        {
            return L_shr(l, n < -32 ? 32 : -n);
        }
        if (l == 0)
        {
            return 0;
        }
        long r = n >= 31 ? (l > 0 ? long.MaxValue : long.MinValue) : (long)l << n;
        if (r > MAX_32) { overflow = true; return MAX_32; }
        if (r < MIN_32) { overflow = true; return MIN_32; }
        return (int)r;
    }

    /// <summary>Arithmetic 32-bit shift right; a negative count shifts left with saturation.</summary>
    public static int L_shr(int l, int n)
    {
        if (n < 0)
        {
            return L_shl(l, n < -32 ? 32 : -n);
        }
        if (n >= 31)
        {
            return l < 0 ? -1 : 0;
        }
        return l >> n;
    }

    /// <summary>32-bit shift right with rounding.</summary>
    public static int L_shr_r(int l, int n)
    {
        if (n > 31)
        {
            return 0;
        }
        int r = L_shr(l, n);
        if (n > 0 && (l & (1 << (n - 1))) != 0)
        {
            r++;
        }
        return r;
    }

    /// <summary>Number of left shifts that normalise a 16-bit value (0 for 0).</summary>
    public static int norm_s(int a)
    {
        if (a == 0)
        {
            return 0;
        }
        if (a == -1)
        {
            return 15;
        }
        if (a < 0)
        {
            a = ~a;
        }
        int n = 0;
        while (a < 0x4000)
        {
            a <<= 1;
            n++;
        }
        return n;
    }

    /// <summary>Number of left shifts that normalise a 32-bit value (0 for 0).</summary>
    public static int norm_l(int l)
    {
        if (l == 0)
        {
            return 0;
        }
        if (l == -1)
        {
            return 31;
        }
        if (l < 0)
        {
            l = ~l;
        }
        return System.Numerics.BitOperations.LeadingZeroCount((uint)l) - 1;
    }

    /// <summary>
    /// Fractional division a / b for 0 &lt;= a &lt;= b, b &gt; 0 (Q15 result). The standard stops the program on other
    /// arguments; here they give 0, so no input can end the process.
    /// </summary>
    public static int div_s(int a, int b)
    {
        if (a < 0 || b <= 0 || a > b)
        {
            return 0;
        }
        if (a == 0)
        {
            return 0;
        }
        if (a == b)
        {
            return MAX_16;
        }
        return (a << 15) / b;
    }

    /// <summary>Splits a 32-bit value into a high half and a 15-bit low half (the double-precision format).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void L_Extract(int l, out int hi, out int lo)
    {
        hi = l >> 16;
        lo = (l >> 1) - (hi << 15);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int L_Comp(int hi, int lo) => L_mac(hi << 16, lo, 1);

    /// <summary>Double-precision value (hi, lo) times a 16-bit value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Mpy_32_16(int hi, int lo, int n) => L_mac(L_mult(hi, n), mult(lo, n), 1);

    /// <summary>Product of two double-precision values.</summary>
    public static int Mpy_32(int hi1, int lo1, int hi2, int lo2)
    {
        int l = L_mult(hi1, hi2);
        l = L_mac(l, mult(hi1, lo2), 1);
        return L_mac(l, mult(lo1, hi2), 1);
    }

    /// <summary>2^(exponent + fraction/32768) as a 32-bit value; fraction in [0, 32767].</summary>
    public static int Pow2(int exponent, int fraction)
    {
        int[] table = AmrnbConst.decode_pow2_table;
        int lx = L_mult(fraction, 32);
        int i = extract_h(lx);
        lx = L_shr(lx, 1);
        int a = extract_l(lx) & 0x7fff;
        lx = L_deposit_h(table[i]);
        int tmp = sub(table[i], table[i + 1]);
        lx = L_msu(lx, tmp, a);
        return L_shr_r(lx, sub(30, exponent));
    }

    /// <summary>log2 of a normalised 32-bit value (normalised by <paramref name="exp"/> shifts).</summary>
    public static void Log2_norm(int lx, int exp, out int exponent, out int fraction)
    {
        int[] table = AmrnbConst.decode_log2_table;
        if (lx <= 0)
        {
            exponent = 0;
            fraction = 0;
            return;
        }
        exponent = sub(30, exp);
        lx = L_shr(lx, 9);
        int i = extract_h(lx);
        lx = L_shr(lx, 1);
        int a = extract_l(lx) & 0x7fff;
        i = sub(i, 32);
        int ly = L_deposit_h(table[i]);
        int tmp = sub(table[i], table[i + 1]);
        ly = L_msu(ly, tmp, a);
        fraction = extract_h(ly);
    }

    /// <summary>log2 of a positive 32-bit value as exponent and fraction.</summary>
    public static void Log2(int lx, out int exponent, out int fraction)
    {
        int exp = norm_l(lx);
        Log2_norm(L_shl(lx, exp), exp, out exponent, out fraction);
    }

    /// <summary>1/sqrt(x) in Q30-relative form; 2^30 - 1 for x &lt;= 0.</summary>
    public static int Inv_sqrt(int lx)
    {
        int[] table = AmrnbConst.inv_sqrt_table;
        if (lx <= 0)
        {
            return 0x3fffffff;
        }
        int exp = norm_l(lx);
        lx = L_shl(lx, exp);
        exp = sub(30, exp);
        if ((exp & 1) == 0)
        {
            lx = L_shr(lx, 1);
        }
        exp = shr(exp, 1);
        exp = add(exp, 1);
        lx = L_shr(lx, 9);
        int i = extract_h(lx);
        lx = L_shr(lx, 1);
        int a = extract_l(lx) & 0x7fff;
        i = sub(i, 16);
        int ly = L_deposit_h(table[i]);
        int tmp = sub(table[i], table[i + 1]);
        ly = L_msu(ly, tmp, a);
        return L_shr(ly, exp);
    }

    /// <summary>sqrt(x) with an even normalisation exponent returned in <paramref name="exp"/>.</summary>
    public static int sqrt_l_exp(int lx, out int exp)
    {
        int[] table = AmrnbConst.sqrt_table;
        if (lx <= 0)
        {
            exp = 0;
            return 0;
        }
        int e = norm_l(lx) & 0xFFFE;
        lx = L_shl(lx, e);
        exp = e;
        lx = L_shr(lx, 9);
        int i = extract_h(lx);
        lx = L_shr(lx, 1);
        int a = extract_l(lx) & 0x7fff;
        i = sub(i, 16);
        int ly = L_deposit_h(table[i]);
        int tmp = sub(table[i], table[i + 1]);
        return L_msu(ly, tmp, a);
    }
}
