/*
 * Checks the fixed-point operators the codec is built on, mainly at the edges where plain C#
 * arithmetic would wrap instead of saturate. Single operators are compared exactly through a table
 * of cases, the split into high and low halves by recombining random values, and the table-driven
 * functions against System.Math within a small tolerance.
 */
using Amrnb;
using static Amrnb.BasicOp;

namespace Client.Tests.Amrnb;

public class BasicOpTests
{
    /// <summary>
    /// Each row holds a name, the computed result and the expected value. The operators run while
    /// this property is read, so one that throws fails the whole data source and not just its row.
    /// Examples: div_s(1, 2) is 0.5 in Q15, so 16384, while 5/5 would be 32768 and saturates to
    /// 32767; shr(-5, 1) rounds down to -3, but shr_r(5, 1) rounds 2.5 up to 3.
    /// </summary>
    public static TheoryData<string, int, int> Cases => new()
    {
        { "add max", add(32767, 1), 32767 },
        { "add min", add(-32768, -1), -32768 },
        { "sub min", sub(-32768, 1), -32768 },
        { "abs min", abs_s(-32768), 32767 },
        { "negate min", negate(-32768), 32767 },
        { "shl saturates up", shl(16384, 1), 32767 },
        { "shl saturates down", shl(-16385, 1), -32768 },
        { "shl by 16 of nonzero", shl(1, 16), 32767 },
        { "shl of zero", shl(0, 20), 0 },
        { "shl negative count", shl(100, -2), 25 },
        { "shr floor", shr(-5, 1), -3 },
        { "shr all bits of negative", shr(-1, 20), -1 },
        { "shr negative count", shr(5, -2), 20 },
        { "shr_r rounds", shr_r(5, 1), 3 },
        { "mult saturates", mult(-32768, -32768), 32767 },
        { "mult", mult(16384, 16384), 8192 },
        { "L_mult saturates", L_mult(-32768, -32768), int.MaxValue },
        { "L_mult doubles", L_mult(2, 3), 12 },
        { "L_add saturates", L_add(int.MaxValue, 1), int.MaxValue },
        { "L_sub saturates", L_sub(int.MinValue, 1), int.MinValue },
        { "L_mac saturates", L_mac(int.MaxValue - 1, 1, 1), int.MaxValue },
        { "L_msu saturates", L_msu(int.MinValue + 1, 1, 1), int.MinValue },
        { "L_shl saturates up", L_shl(0x40000000, 1), int.MaxValue },
        { "L_shl saturates down", L_shl(-0x40000001, 1), int.MinValue },
        { "L_shl far", L_shl(1, 31), int.MaxValue },
        { "L_shr of negative", L_shr(-1, 40), -1 },
        { "L_shr negative count", L_shr(5, -2), 20 },
        { "L_shr_r rounds", L_shr_r(-3, 1), -1 },
        { "round saturates", round(0x7FFF8000), 32767 },
        { "round", round(0x00018000), 2 },
        { "norm_s zero", norm_s(0), 0 },
        { "norm_s one", norm_s(1), 14 },
        { "norm_s minus one", norm_s(-1), 15 },
        { "norm_s min", norm_s(-32768), 0 },
        { "norm_l one", norm_l(1), 30 },
        { "norm_l minus one", norm_l(-1), 31 },
        { "norm_l min", norm_l(int.MinValue), 0 },
        { "div_s half", div_s(1, 2), 16384 },
        { "div_s equal", div_s(5, 5), 32767 },
        { "div_s invalid gives 0", div_s(3, 2), 0 },
        { "Pow2 2^14", Pow2(14, 0), 16384 },
        { "extract_l wraps", extract_l(0x00018000), -32768 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OperatorsSaturateLikeTheStandard(string name, int actual, int expected) => Assert.True(expected == actual, $"{name}: {actual}, expected {expected}");

    [Fact]
    public void SplitDoublePrecisionRecombines()
    {
        var rng = new Random(9);
        for (int n = 0; n < 1000; n++)
        {
            // The lowest bit is cleared because hi carries 16 bits and lo 15, one short of 32. For
            // example 0x00018002 splits into hi 1 and lo 0x4001, and 1 * 65536 + 2 * 0x4001
            // restores it.
            int l = rng.Next(int.MinValue, int.MaxValue) & ~1;
            L_Extract(l, out int hi, out int lo);
            Assert.InRange(lo, 0, 32767);
            Assert.Equal(l, L_Comp(hi, lo));
        }
    }

    [Theory]
    [InlineData(1 << 20)]
    [InlineData(123456789)]
    [InlineData(30000)]
    [InlineData(int.MaxValue)]
    public void TableFunctionsApproximateTheirMathematics(int x)
    {
        // The result is scaled by 2^30: for x = 2^20 it should be near 2^20, which reads as
        // 1/1024, and the product with the true root is then near 1.
        double invSqrt = Inv_sqrt(x) / (double)(1 << 30);
        Assert.InRange(invSqrt * Math.Sqrt(x), 0.999, 1.001);

        Log2(x, out int exponent, out int fraction);
        // The fraction is in units of 1/32768, so for x = 2^20 the sum must be close to 20.
        Assert.InRange(exponent + fraction / 32768.0, Math.Log2(x) - 0.001, Math.Log2(x) + 0.001);

        int root = sqrt_l_exp(x, out int e);
        // The root is a Q31 mantissa of a value shifted left by e bits, so half of 31 - e is put
        // back as a power of two. With x = 2^20 and e = 10 that factor is 2^10.5, and a mantissa
        // near 0.707 gives 1024.
        double sqrt = root / Math.Pow(2, 31) * Math.Pow(2, (31 - e) / 2.0);
        Assert.InRange(sqrt / Math.Sqrt(x), 0.999, 1.001);
    }
}
