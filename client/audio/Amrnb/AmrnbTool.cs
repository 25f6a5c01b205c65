namespace Amrnb;

/// <summary>Small array and dot-product routines shared by the encoder and the decoder.</summary>
public static class AmrnbTool
{
    /// <summary>Zeroes a[start .. start+size-1].</summary>
    public static void floatResetZero(ref float[] a, int size, int start) => Array.Clear(a, start, size);

    /// <summary>Zeroes a[start .. start+size-1].</summary>
    public static void intResetZero(ref int[] a, int size, int start) => Array.Clear(a, start, size);

    /// <summary>Zeroes a[start .. size-1]: here size is the end index.</summary>
    public static void shortResetZero(ref short[] a, int size, int start)
    {
        if (size > start)
        {
            Array.Clear(a, start, size - start);
        }
    }

    /// <summary>dst[i] = src[start + i] for i &lt; size.</summary>
    public static void floatCp(ref float[] dst, float[] src, int size, int start) => Array.Copy(src, start, dst, 0, size);

    /// <summary>dst[start + i] = src[i] for i &lt; size.</summary>
    public static void floatCpDstStart(ref float[] dst, float[] src, int size, int start) => Array.Copy(src, 0, dst, start, size);

    /// <summary>dst[i] = src[i] for i in [start, start + size).</summary>
    public static void intCp(ref int[] dst, int[] src, int size, int start) => Array.Copy(src, start, dst, start, size);

    /// <summary>Sum of 40 products: ten groups of four single-precision products, the groups added in double precision.</summary>
    public static double Dotproduct40(float[] x, float[] y)
    {
        double acc = 0;
        for (int i = 0; i < 40; i += 4)
        {
            float t = x[i] * y[i] + x[i + 1] * y[i + 1] + x[i + 2] * y[i + 2] + x[i + 3] * y[i + 3];
            acc += t;
        }
        return acc;
    }

    /// <summary>Sum of 40 single-precision products accumulated one by one in double precision.</summary>
    public static double Dotproduct40My(float[] x, float[] y, int xOffset, int yOffset)
    {
        double acc = 0;
        for (int i = 0; i < 40; i++)
        {
            acc += x[xOffset + i] * y[yOffset + i];
        }
        return acc;
    }

    /// <summary>Sum of 40 products, both vectors read from <paramref name="offset"/>, accumulated in double precision (single-precision products).</summary>
    public static double Dotproduct400(float[] x, float[] y, int offset)
    {
        double acc = 0;
        for (int i = 0; i < 40; i++)
        {
            acc += x[offset + i] * y[offset + i];
        }
        return acc;
    }

    /// <summary>Sum of <paramref name="len"/> products accumulated in single precision.</summary>
    public static float DotProduct(float[] x, float[] y, int len, int xOffset, int yOffset)
    {
        float acc = 0;
        for (int i = 0; i < len; i++)
        {
            acc += x[xOffset + i] * y[yOffset + i];
        }
        return acc;
    }
}
