using System.Globalization;

namespace Bench;

/// <summary>
/// The one line format of every figure: ours, the peer measured in the same run, their ratio, the
/// target and whether it was met.
/// </summary>
public static class Report
{
    public static void Header(string what, string ours = "ours", string peer = "peer") =>
        Console.WriteLine($"  {what,-46} {ours,14} {peer,14} {"ratio",8}  target");

    public static void Row(string what, double ours, double peer, string target, bool met) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-46} {Fmt(ours),14} {Fmt(peer),14} {(peer != 0 ? ours / peer : double.NaN),7:F2}x  {target}: {(met ? "met" : "missed")}"));

    private static string Fmt(double v) => v switch
    {
        >= 1000 => v.ToString("N0", CultureInfo.InvariantCulture),
        >= 10 => v.ToString("F1", CultureInfo.InvariantCulture),
        _ => v.ToString("F3", CultureInfo.InvariantCulture),
    };
}
