using System.Globalization;

namespace VX.Core;

/// <summary>
/// Evaluates an infix arithmetic expression ("1-2*3+4", "a*2+b" with variables) with an operand
/// stack and an operator stack. One instance evaluates one expression at a time.
/// Malformed input (empty text, a bad number, a missing operand, unbalanced parentheses, more
/// letters than values) throws <see cref="FormatException"/> or <see cref="ArgumentException"/>;
/// it never yields a silent 0 or a half-read result.
/// </summary>
public class Calculate
{
    public List<char> inputStr = new(1000);
    public Stack<double> m = new();
    public Stack<char> s = new();

    public double simple(string ss) => Evaluate(ss, null);
    public double simple(string ss, double num1) => Evaluate(ss, new[] { num1 });
    public double simple(string ss, double num1, double num2) => Evaluate(ss, new[] { num1, num2 });
    public double simple(string ss, double num1, double num2, double num3) => Evaluate(ss, new[] { num1, num2, num3 });
    public double simple(string ss, double num1, double num2, double num3, double num4) => Evaluate(ss, new[] { num1, num2, num3, num4 });
    public double simple(string ss, double[] sumList) => Evaluate(ss, sumList ?? throw new ArgumentNullException(nameof(sumList)));

    double Evaluate(string ss, double[]? values)
    {
        if (ss == null) throw new ArgumentNullException(nameof(ss));
        RejectBlankInsideOperand(ss);
        ss = ss.Replace(" ", "");
        if (values != null) ss = SumList(ss, values);
        Change(ss);
        return DataMain();
    }

    /// <summary>
    /// Blanks may stand around operators and parentheses, but "2 3" is two numbers without an operator,
    /// not 23: dropping the blank first would join them into another number.
    /// </summary>
    static void RejectBlankInsideOperand(string ss)
    {
        for (int i = 1; i < ss.Length; i++)
        {
            if (ss[i] != ' ' || ss[i - 1] == ' ') continue;
            int j = i;
            while (j < ss.Length && ss[j] == ' ') j++;
            if (j < ss.Length && IsOperandChar(ss[i - 1]) && IsOperandChar(ss[j]))
                throw new FormatException($"blank between two operands at {i}");
            i = j;
        }
    }

    static bool IsOperandChar(char c) => c is not (' ' or '+' or '-' or '*' or '/' or '(' or ')');

    /// <summary>
    /// Replaces each letter, in order of first appearance, by the next value (every occurrence of it).
    /// Values are written without an exponent, negative ones as "(0-v)", so a value never changes
    /// how the rest of the expression reads.
    /// </summary>
    public string SumList(string ss, double[] myArray)
    {
        int next = 0;
        for (int i = 0; i < ss.Length; i++)
        {
            char c = ss[i];
            if (!char.IsLetter(c)) continue;
            if (next >= myArray.Length)
                throw new ArgumentException($"no value for variable '{c}' (only {myArray.Length} given)", nameof(myArray));
            ss = ss.Replace(c.ToString(), ValueText(myArray[next++]));
        }
        return ss;
    }

    static string ValueText(double v)
    {
        if (double.IsNaN(v) || double.IsInfinity(v)) throw new ArgumentException("variable value is not a finite number: " + v);
        string t = v.ToString("R", CultureInfo.InvariantCulture);
        if (t.Contains('E')) t = WithoutExponent(t);
        return t.StartsWith('-') ? "(0" + t + ")" : t;
    }

    /// <summary>
    /// The round-trip digits with the decimal point moved by the exponent, so the text reads back as
    /// the same value: a tiny value such as 1e-30 keeps its digits instead of becoming 0.
    /// </summary>
    static string WithoutExponent(string r)
    {
        int e = r.IndexOfAny(new[] { 'E', 'e' });
        int exp = int.Parse(r.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var mantissa = r[..e];
        bool negative = mantissa.StartsWith('-');
        if (negative) mantissa = mantissa[1..];
        int dot = mantissa.IndexOf('.');
        string digits = dot < 0 ? mantissa : mantissa.Remove(dot, 1);
        int point = (dot < 0 ? mantissa.Length : dot) + exp; // digits before the decimal point
        string text;
        if (point <= 0) text = "0." + new string('0', -point) + digits;
        else if (point >= digits.Length) text = digits + new string('0', point - digits.Length);
        else text = digits[..point] + "." + digits[point..];
        return negative ? "-" + text : text;
    }

    public void Change(string ss)
    {
        inputStr.Clear();
        inputStr.AddRange(ss);
    }

    /// <summary>Reads and evaluates; the result keeps 15 significant digits (so 0.1+0.2 is 0.3).</summary>
    public double DataMain()
    {
        Read();
        double r = PopStack();
        return double.Parse(r.ToString("G15", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    public static int OperatorPrecedence(char c) => c switch { '*' or '/' => 4, '+' or '-' => 3, _ => 0 };

    public bool IsOperator(char c) => c is '+' or '-' or '*' or '/' or '(' or ')';

    public bool IsOper(char c) => c is '+' or '-' or '*' or '/';

    public double Operat(double a, double b, char o) => Apply(a, b, o);

    static double Apply(double y, double x, char o) => o switch
    {
        '*' => y * x,
        '+' => y + x,
        '-' => y - x,
        '/' => y / x,
        _ => 0,
    };

    public void Read()
    {
        m.Clear();
        s.Clear();
        Validate();
        int i = 0;
        while (i < inputStr.Count)
        {
            char c = inputStr[i];
            if (!IsOperator(c))
            {
                int start = i;
                while (i < inputStr.Count && !IsOperator(inputStr[i])) i++;
                var text = new string(inputStr.GetRange(start, i - start).ToArray());
                // "NaN" and "Infinity" read as doubles but are not numbers of an expression.
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
                    throw new FormatException($"not a number: \"{text}\"");
                m.Push(v);
                continue;
            }
            if (IsOper(c))
            {
                while (s.Count > 0 && s.Peek() != '(' && OperatorPrecedence(s.Peek()) >= OperatorPrecedence(c)) Reduce();
                s.Push(c);
            }
            else if (c == '(') s.Push(c);
            else
            {
                while (s.Peek() != '(') Reduce();
                s.Pop();
            }
            i++;
        }
    }

    /// <summary>Only a leading sign may lack its left operand (it counts as 0); <see cref="Validate"/> ensures that.</summary>
    void Reduce()
    {
        char o = s.Pop();
        double x = m.Pop();
        double y = m.Count > 0 ? m.Pop() : 0;
        m.Push(Apply(y, x, o));
    }

    public double PopStack()
    {
        while (s.Count > 0) Reduce();
        if (m.Count != 1) throw new FormatException("malformed expression");
        return m.Pop();
    }

    /// <summary>
    /// Checks the token order before anything is evaluated: operands and operators alternate,
    /// parentheses balance and are not empty, and only the very first character may be a sign.
    /// </summary>
    void Validate()
    {
        if (inputStr.Count == 0) throw new FormatException("empty expression");
        bool expectOperand = true; // at the start, after an operator and after "("
        int depth = 0;
        for (int i = 0; i < inputStr.Count; i++)
        {
            char c = inputStr[i];
            if (!IsOperator(c))
            {
                if (!expectOperand) throw new FormatException($"operand without operator at {i}");
                while (i + 1 < inputStr.Count && !IsOperator(inputStr[i + 1])) i++;
                expectOperand = false;
            }
            else if (c == '(')
            {
                if (!expectOperand) throw new FormatException($"\"(\" after an operand at {i}");
                depth++;
            }
            else if (c == ')')
            {
                if (expectOperand || depth == 0) throw new FormatException($"misplaced \")\" at {i}");
                depth--;
            }
            else
            {
                // Only the very first character may be a sign, "-" or "+", its missing left operand 0.
                if (expectOperand && !(i == 0 && c is '-' or '+')) throw new FormatException($"missing operand before \"{c}\" at {i}");
                expectOperand = true;
            }
        }
        if (expectOperand) throw new FormatException("expression ends without an operand");
        if (depth != 0) throw new FormatException("unclosed \"(\"");
    }
}
