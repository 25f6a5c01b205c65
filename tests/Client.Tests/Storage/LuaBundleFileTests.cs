/*
 * Round-trips a bundle of Lua files through bytes and then feeds the reader thousands of damaged
 * copies of the same bytes. Both tests start from Sample, whose three entries cover binary
 * content, a non-ASCII name inside a folder and an empty body.
 */
using System.Text;
using VX.Core;

namespace Client.Tests.Storage;

public class LuaBundleFileTests
{
    private static byte[] Sample()
    {
        var b = new LuaBundleFile();
        b.Add("Main.lua", new byte[] { 0x1B, 0x4C, 0x4A, 2, 10 });
        b.Add("Logic/游戏.lua", Encoding.UTF8.GetBytes("code"));
        b.Add("empty.lua", Array.Empty<byte>());
        return b.ToBytes();
    }

    [Fact]
    public void RoundTrip_KeepsNamesInOrderAndBytes()
    {
        var back = LuaBundleFile.Read(Sample());
        Assert.Equal(new[] { "Main.lua", "Logic/游戏.lua", "empty.lua" }, back.Names);
        Assert.True(back.TryGet("Logic/游戏.lua", out var d));
        Assert.Equal("code", Encoding.UTF8.GetString(d));
        // Lookup is case-sensitive, and a name restored by Read counts as taken, so adding it
        // again throws instead of replacing the entry.
        Assert.False(back.TryGet("main.lua", out _));
        Assert.Throws<ArgumentException>(() => back.Add("Main.lua", Array.Empty<byte>()));
        Assert.Equal(new[] { "lua.x", "lua_a.x" }, LuaBundleFile.ParseBundleList(Encoding.UTF8.GetBytes("lua.x\r\n\nlua_a.x\n")));
        Assert.Equal("lua_logic", LuaBundleFile.BundleNameFor("Logic/Game.lua"));
        Assert.Equal("lua", LuaBundleFile.BundleNameFor("Main.lua"));
    }

    [Fact]
    public void DamagedBytes_AreRefusedCleanly()
    {
        var good = Sample();
        var rng = new Random(99);
        for (int round = 0; round < 5000; round++)
        {
            var bad = (byte[])good.Clone();
            switch (round % 3)
            {
                // Rounds take turns: cut the bytes short, flip one bit, or append one byte.
                case 0: bad = bad[..rng.Next(bad.Length)]; break;
                case 1: bad[rng.Next(bad.Length)] ^= (byte)(1 << rng.Next(8)); break;
                default: bad = bad.Concat(new byte[] { (byte)rng.Next(256) }).ToArray(); break;
            }
            try
            {
                var b = LuaBundleFile.Read(bad);
                // Only a flipped bit may leave a readable bundle with more than three entries.
                // InvalidDataException is the one accepted refusal; another exception type fails
                // the test.
                Assert.True(b.Count <= 3 || round % 3 == 1);
            }
            catch (InvalidDataException) { }
        }
    }
}
