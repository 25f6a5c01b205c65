/*
 * Packs the sample game on the first read of Packed and hands the same folder to later readers.
 */
namespace EndToEnd;

/// <summary>The sample game packed once per test run into a temporary folder.</summary>
public static class GameFixture
{
    /// <summary>
    /// Lazy runs Pack once even when test classes ask in parallel, and it keeps a failure, so later
    /// reads throw the same exception.
    /// </summary>
    private static readonly Lazy<string> packed = new(Pack);

    public static string RepoRoot()
    {
        // Climbs from the test binaries until a folder holds game/pack.json.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "game", "pack.json"))) return d.FullName;
        throw new InvalidOperationException("the sample game folder was not found above the test binaries");
    }

    /// <summary>The pack output (package/ and cdn/ for versions 1.0.0 and 1.0.1).</summary>
    public static string Packed => packed.Value;

    private static string Pack()
    {
        var root = RepoRoot();
        var outDir = HostProcess.TempDir("pack");
        int rc = Publisher.Packer.PackCommand.Run(new[] { Path.Combine(root, "game"), "--version", "1.0.0", "--out", outDir });
        if (rc != 0) throw new InvalidOperationException("packing the sample game failed");
        // Must come second: it takes the first pack's output as its base and writes into the same
        // folder.
        rc = Publisher.Packer.PackCommand.Run(new[] { Path.Combine(root, "game"), "--version", "1.0.1", "--overlay", Path.Combine(root, "game", "v2"), "--base", outDir, "--server-only", "--out", outDir });
        if (rc != 0) throw new InvalidOperationException("packing the second version failed");
        return outDir;
    }
}
