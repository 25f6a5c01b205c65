using VX.Core;

namespace Client.Tests.Utils;

public class CalculateTests
{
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
    public void EvaluatesWithPrecedenceAndParentheses(string expr, double want) =>
        Assert.Equal(want, new Calculate().simple(expr));

    [Theory]
    [InlineData("a * b + c", new double[] { 3, 4, 5 }, 17)]
    [InlineData("a+a*b", new double[] { 2, 5 }, 12)]
    [InlineData("a*b", new double[] { 2, -3 }, -6)]          // a negative value is not read as a sign after "*"
    [InlineData("a-b", new double[] { 1, 0.0000001 }, 0.9999999)] // nor a small one as an exponent
    public void SubstitutesVariablesInOrderOfAppearance(string expr, double[] values, double want) =>
        Assert.Equal(want, new Calculate().simple(expr, values), 12);

    [Fact]
    public void FixedArityOverloadsMatchTheArrayForm()
    {
        var c = new Calculate();
        Assert.Equal(7, c.simple("a+b*c", 1, 2, 3));
        Assert.Equal(10, c.simple("a+b+c+d", 1, 2, 3, 4));
    }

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
    public void MalformedInputIsAFormatError(string expr) =>
        Assert.Throws<FormatException>(() => new Calculate().simple(expr));

    [Fact]
    public void MoreLettersThanValuesIsAnArgumentError() =>
        Assert.Throws<ArgumentException>(() => new Calculate().simple("a+b", 1));

    [Fact]
    public void DeepNestingEvaluatesAndDivisionByZeroIsInfinite()
    {
        var deep = new string('(', 5000) + "1" + new string(')', 5000) + "+1";
        var c = new Calculate();
        Assert.Equal(2, c.simple(deep));
        Assert.True(double.IsPositiveInfinity(c.simple("1/0")));
        Assert.True(double.IsNaN(c.simple("0/0")));
    }
}
