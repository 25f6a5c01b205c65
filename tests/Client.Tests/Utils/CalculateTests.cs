/*
 * Pins down the contract of Calculate.simple, which evaluates an arithmetic expression with
 * optional values for its letters. The first tests fix results and precision, the later ones fix
 * which exception bad input raises, and the last one feeds in generated text to check that no
 * other exception gets out. Every test makes its own Calculate, so the order of the tests does not
 * matter.
 */
using VX.Core;

namespace Client.Tests.Utils;

public class CalculateTests
{
    /// <summary>
    /// The comparison has no tolerance, so 0.1+0.2 must give the double 0.3, although plain binary
    /// addition yields 0.30000000000000004. The rows 8-3-2 and 16/4/2 fix grouping from the left;
    /// grouping from the right would give 7 and 8.
    /// </summary>
    [Theory]
    [InlineData("1-2*3+4", -1)]
    [InlineData("2*(3+4)", 14)]
    [InlineData("10/4", 2.5)]
    [InlineData("8-3-2", 3)]
    [InlineData("16/4/2", 2)]
    [InlineData("-5+2", -3)]
    [InlineData("-2*3", -6)]
    [InlineData("((1+2)*(3+4))-1", 20)]
    [InlineData(" 1 +  2 * 3 ", 7)]
    [InlineData("0.1+0.2", 0.3)]
    [InlineData("1.5e2+1", 151)]
    [InlineData("+5", 5)]      // a leading plus is a sign, as a leading minus is
    [InlineData("+5*2", 10)]
    public void EvaluatesWithPrecedenceAndParentheses(string expr, double want) =>
        Assert.Equal(want, new Calculate().simple(expr));

    /// <summary>
    /// A repeated letter takes one value only: in a+a*b the values 2 and 5 give 2+2*5 = 12. Pasting
    /// values in as text would break the last two rows, since "2*-3" is itself refused as input.
    /// </summary>
    [Theory]
    [InlineData("a * b + c", new double[] { 3, 4, 5 }, 17)]
    [InlineData("a+a*b", new double[] { 2, 5 }, 12)]
    [InlineData("a*b", new double[] { 2, -3 }, -6)]          // a negative value is not read as a sign after "*"
    [InlineData("a-b", new double[] { 1, 0.0000001 }, 0.9999999)] // nor a small one as an exponent
    public void SubstitutesVariablesInOrderOfAppearance(string expr, double[] values, double want) =>
        Assert.Equal(want, new Calculate().simple(expr, values), 12);

    /// <summary>
    /// These magnitudes do not survive System.Decimal, which stops near 7.9e28 and keeps at most 28
    /// decimal places, so 1e-30 would turn into 0. Equality is exact here too.
    /// </summary>
    [Theory]
    [InlineData("1/a", 1e-30, 1e30)]
    [InlineData("a*1", 1e-30, 1e-30)]
    [InlineData("a+0", -1.2345678901234e-25, -1.2345678901234e-25)]
    [InlineData("a/10000000000", 1.5e35, 1.5e25)]
    public void VariableValuesKeepTheirFullPrecision(string expr, double value, double want) =>
        Assert.Equal(want, new Calculate().simple(expr, value));

    [Fact]
    public void FixedArityOverloadsMatchTheArrayForm()
    {
        var c = new Calculate();
        Assert.Equal(7, c.simple("a+b*c", 1, 2, 3));
        Assert.Equal(10, c.simple("a+b+c+d", 1, 2, 3, 4));
    }

    /// <summary>
    /// Assert.Throws wants exactly FormatException, not a derived type. The "abc" row passes no
    /// values at all and is a format error, whereas too few values is an ArgumentException. A
    /// literal that overflows, such as 1e999, is refused, although a division may return infinity.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("2*-3")]   // a minus after an operator has no left operand
    [InlineData("(-5)")]
    [InlineData("()")]
    [InlineData("(2+3")]
    [InlineData("2+3)")]
    [InlineData("2+")]
    [InlineData("*2")]
    [InlineData("2(3)")]
    [InlineData("1..2+1")]
    [InlineData("abc")]
    [InlineData("1e999")]
    [InlineData("2 3")]        // two numbers, not 23
    [InlineData("2 3+1")]
    [InlineData("1. 5")]
    [InlineData("NaN")]
    [InlineData("NaN+1")]
    [InlineData("Infinity")]
    [InlineData("(+5)")]       // a sign only at the very start
    public void MalformedInputIsAFormatError(string expr) =>
        Assert.Throws<FormatException>(() => new Calculate().simple(expr));

    [Fact]
    public void MoreLettersThanValuesIsAnArgumentError() =>
        Assert.Throws<ArgumentException>(() => new Calculate().simple("a+b", 1));

    [Fact]
    public void DeepNestingEvaluatesAndDivisionByZeroIsInfinite()
    {
        // An evaluator that recursed for each parenthesis would need 5000 levels here, and a stack
        // overflow ends the whole test process instead of failing one test.
        var deep = new string('(', 5000) + "1" + new string(')', 5000) + "+1";
        var c = new Calculate();
        Assert.Equal(2, c.simple(deep));
        Assert.True(double.IsPositiveInfinity(c.simple("1/0")));
        Assert.True(double.IsNaN(c.simple("0/0")));
    }

    /// <summary>
    /// Text from outside: whatever comes in, the evaluator either gives a number or reports a
    /// format / argument error; no other exception escapes and nothing loops.
    /// </summary>
    [Fact]
    public void RandomInputGivesANumberOrAFormatOrArgumentError()
    {
        const string alphabet = "0123456789.+-*/()  eEabxyzN\u00e9,;%\t_";
        string[] pieces = { "NaN", "Infinity", "1e308", "1e-320", "-0", "((", "))", "--", "*-", "9999999999999999999999" };
        // The fixed seed makes a failure repeatable; adding or moving a call to rng changes all
        // inputs after it.
        var rng = new Random(12345);
        var c = new Calculate();
        int numbers = 0;
        for (int n = 0; n < 20000; n++)
        {
            var sb = new System.Text.StringBuilder();
            int len = rng.Next(0, 40);
            for (int k = 0; k < len; k++)
                sb.Append(rng.Next(8) == 0 ? pieces[rng.Next(pieces.Length)] : alphabet[rng.Next(alphabet.Length)].ToString());
            string expr = sb.ToString();
            // Between 0 and 3 values, often fewer than the letters in the expression, so the
            // argument error is reached as well.
            var values = new double[rng.Next(0, 4)];
            for (int k = 0; k < values.Length; k++)
                values[k] = rng.Next(5) switch { 0 => -rng.NextDouble() * 1e6, 1 => rng.NextDouble() * 1e-9, 2 => 1e300, 3 => rng.Next(-9, 9), _ => double.NaN };
            try
            {
                _ = rng.Next(2) == 0 ? c.simple(expr) : c.simple(expr, values);
                numbers++;
            }
            catch (FormatException) { }
            catch (ArgumentException) { }
        }
        // Guards against an evaluator that rejects everything, which would otherwise pass the
        // loop.
        Assert.True(numbers > 0);
    }
}
