/*
 * Packs small bundles in memory with BundleWriter, reads them back through Bundle, and checks
 * lookups, unloading, damaged input and the asynchronous file load. The constructor resets the
 * runtime and points the static Log.Sink at a per-instance warning list, so each test sets the
 * sink back to null in a finally block. Sample supplies the bytes for two of the tests, and Flip
 * damages a copy of them.
 */
using Engine;
using Engine.Assets;

namespace Engine.Tests.Assets;

[Collection("world")]
public class BundleTests
{
    private readonly List<string> warnings = new();

    public BundleTests()
    {
        Runtime.Reset();
        Log.Sink = (t, m) => { if (t == LogType.Warning) warnings.Add(m); };
    }

    /// <summary>
    /// The leading BOM of the text entry must not show up in the loaded text, while the lua bytes
    /// must come back unchanged.
    /// </summary>
    private static byte[] Sample() => new BundleWriter()
        .Add("ui/title.txt", "text", "\uFEFF标题 title"u8.ToArray())
        .Add("Main.lua", "lua", new byte[] { 0x1B, 0x4C, 0x4A, 2 })
        .Add("odd.bin", "unknown-kind", new byte[] { 1 })
        .ToBytes();

    [Fact]
    public void RoundTripByNameAndWithoutExtension()
    {
        try
        {
            var b = Bundle.LoadFromMemory(Sample(), "sample")!;
            Assert.Equal(new[] { "ui/title.txt", "Main.lua", "odd.bin" }, b.GetAllAssetNames());
            var t = b.LoadAsset<TextAsset>("ui/title.txt")!;
            Assert.Equal("标题 title", t.text);
            // Folder and extension may be left out of the name, and both spellings must give the
            // same object.
            Assert.Same(t, b.LoadAsset<TextAsset>("title"));
            Assert.Equal(new byte[] { 0x1B, 0x4C, 0x4A, 2 }, b.LoadAsset<TextAsset>("Main")!.bytes);
            Assert.Null(b.LoadAsset<TextAsset>("missing"));
            Assert.Null(b.LoadAsset("odd.bin"));
            Assert.Contains(warnings, w => w.Contains("no reader for unknown-kind"));
            b.Unload(true);
            Assert.False(t.IsAlive);
            Assert.Null(b.LoadAsset<TextAsset>("title"));
        }
        finally { Log.Sink = null; }
    }

    [Theory]
    [InlineData("truncate")]
    [InlineData("flip")]
    [InlineData("magic")]
    [InlineData("empty")]
    [InlineData("short")]
    public void DamagedDataGivesNullAndALogLine(string damage)
    {
        try
        {
            var d = Sample();
            d = damage switch
            {
                "truncate" => d[..(d.Length - 3)],
                "flip" => Flip(d, d.Length - 2),
                "magic" => Flip(d, 0),
                "empty" => Array.Empty<byte>(),
                _ => d[..12],
            };
            Assert.Null(Bundle.LoadFromMemory(d, "bad"));
            // A refusal logs exactly one warning, whichever check caught the damage.
            Assert.Single(warnings);
        }
        finally { Log.Sink = null; }
    }

    private static byte[] Flip(byte[] d, int i) { var c = (byte[])d.Clone(); c[i] ^= 0xFF; return c; }

    [Fact]
    public void FileLoadAndAsyncRequestCompleteNextFrame()
    {
        try
        {
            var path = Path.Combine(Path.GetTempPath(), $"b-{Guid.NewGuid():N}.bundle");
            new BundleWriter().Add("a.txt", "text", "x"u8.ToArray()).Write(path);
            var req = Bundle.LoadFromFileAsync(path);
            Assert.False(req.isDone);
            // The request finishes on a frame step, so isDone stays false until the runtime
            // advances.
            Runtime.Step(0.1f);
            Assert.True(req.isDone);
            Assert.Equal("x", req.assetBundle!.LoadAsset<TextAsset>("a")!.text);
            Assert.Null(Bundle.LoadFromFile(path + ".missing"));
        }
        finally { Log.Sink = null; }
    }
}
