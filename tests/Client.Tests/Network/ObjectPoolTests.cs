using LuaFramework;

namespace Client.Tests.Network;

public class ObjectPoolTests
{
    private sealed class Item(int id)
    {
        public readonly int Id = id;
        public override bool Equals(object? obj) => obj is Item i && i.Id == Id; // equal, yet distinct objects
        public override int GetHashCode() => Id;
    }

    // Operations: "R<n>" releases item n, "G" gets one, "N<n>" releases a new object equal to item n.
    // Outcomes: "+" accepted, "-" refused, a number for the item got, "!" for a get that fails.
    [Theory]
    [InlineData("R1 R2 G G", "+ + 2 1", 0)]
    [InlineData("R1 R1", "+ -", 1)]
    [InlineData("R1 R2 R1", "+ + -", 2)]            // refused even when it is not on top
    [InlineData("R1 R2 R3 R1 G G G", "+ + + - 3 2 1", 0)]
    [InlineData("R1 G R1", "+ 1 +", 1)]             // got back out, so it may come back
    [InlineData("R1 N1", "+ +", 2)]                 // an equal but different object is its own element
    [InlineData("G", "!", 0)]
    [InlineData("R1 G G", "+ 1 !", 0)]
    public void GetAndReleaseFollowTheStack(string ops, string expected, int inactive)
    {
        var items = new Dictionary<int, Item>();
        Item ItemFor(int n) => items.TryGetValue(n, out var i) ? i : items[n] = new Item(n);
        var gets = new List<int>();
        var releases = new List<int>();
        var pool = new ObjectPool<Item>(i => gets.Add(i.Id), i => releases.Add(i.Id)) { countAll = 5 };

        using var log = new LogCapture();
        var outcome = new List<string>();
        var accepted = new List<int>();
        foreach (var op in ops.Split(' '))
        {
            int n = op.Length > 1 ? int.Parse(op[1..]) : 0;
            switch (op[0])
            {
                case 'R':
                case 'N':
                    var item = op[0] == 'R' ? ItemFor(n) : new Item(n);
                    bool ok = pool.Release(item);
                    outcome.Add(ok ? "+" : "-");
                    if (ok) accepted.Add(n);
                    break;
                case 'G':
                    try { outcome.Add(pool.Get().Id.ToString()); }
                    catch (InvalidOperationException) { outcome.Add("!"); }
                    break;
            }
        }
        Assert.Equal(expected, string.Join(' ', outcome));
        Assert.Equal(accepted, releases);   // the release hook runs only for accepted elements
        Assert.Equal(outcome.Where(o => char.IsDigit(o[0])).Select(int.Parse), gets);
        Assert.Equal(outcome.Count(o => o == "-"), log.Lines.Count(l => l.Type == Engine.LogType.Error
            && l.Text == "Internal error. Trying to destroy object that is already released to pool."));
        Assert.Equal(inactive, pool.countInactive);
        Assert.Equal(5 - inactive, pool.countActive);
    }
}
