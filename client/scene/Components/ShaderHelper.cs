namespace Veltor.Render;

/// <summary>Helpers of the hollow (dithered cut-out) shaders.</summary>
public static class ShaderHelper
{
    /// <summary>
    /// The fraction i / size nearest to rate (the smaller i on a tie), reduced to lowest terms; 0 / size for
    /// a rate under 0.0001.
    /// </summary>
    public static void GetHollowParam(float rate, int size, out int numerator, out int denominator)
    {
        numerator = 0;
        denominator = size;
        if (rate < 0.0001f) return;
        float best = 1f;
        for (int i = 1; i <= size; i++)
        {
            float d = MathF.Abs(i / (float)size - rate);
            if (d < best) { best = d; numerator = i; }
        }
        for (int n = numerator; n >= 2; n--)
        {
            if (numerator % n == 0 && denominator % n == 0)
            {
                numerator /= n;
                denominator /= n;
            }
        }
    }
}
