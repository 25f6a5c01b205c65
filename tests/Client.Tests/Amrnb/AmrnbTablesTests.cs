/*
 * Compares the codec's constant tables with the text file that lists them, and checks that the bit
 * order table is consistent with the parameter widths. ParseTables finds the file through RepoFile
 * and turns it into records; the first test then looks up each record's field by reflection and
 * compares type, length and values. Adding a table to the text file therefore puts it under test
 * with no change here.
 */
using System.Globalization;
using System.Reflection;
using Amrnb;

namespace Client.Tests.Amrnb;

public class AmrnbTablesTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding Host.slnx and joins the
    /// parts to it. Running outside the repository ends at a null parent and fails the assertion.
    /// </summary>
    internal static string RepoFile(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Host.slnx")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        return Path.Combine([dir!.FullName, .. parts]);
    }

    private sealed record Table(string Name, string Type, int Size, List<string> Values);

    /// <summary>
    /// A block is a "table name type size" line, value lines with any number of values each, and an
    /// "end" line, which is what adds the table to the result. Blank lines and lines starting with
    /// # are skipped.
    /// </summary>
    private static List<Table> ParseTables()
    {
        var tables = new List<Table>();
        Table? cur = null;
        foreach (var raw in File.ReadLines(RepoFile("client", "audio", "Amrnb", "Tables", "amrnb_tables.txt")))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts[0] == "table")
            {
                cur = new Table(parts[1], parts[2], int.Parse(parts[3], CultureInfo.InvariantCulture), new List<string>());
            }
            else if (parts[0] == "end")
            {
                tables.Add(cur!);
                cur = null;
            }
            else
            {
                cur!.Values.AddRange(parts);
            }
        }
        return tables;
    }

    [Fact]
    public void EveryGeneratedTableMatchesTheTextFileInSizeAndValues()
    {
        var tables = ParseTables();
        // Keeps the test from passing with little or nothing compared when parsing yields too few
        // tables.
        Assert.True(tables.Count > 40);
        var asm = typeof(AmrnbConst).Assembly;
        foreach (var t in tables)
        {
            // A name such as "Foo.bar" means field bar of class Amrnb.Foo; a name without a dot
            // belongs to AmrnbConst.
            int dot = t.Name.LastIndexOf('.');
            string cls = dot < 0 ? nameof(AmrnbConst) : t.Name[..dot];
            string field = dot < 0 ? t.Name : t.Name[(dot + 1)..];
            var type = asm.GetType("Amrnb." + cls);
            Assert.True(type != null, $"class {cls} for table {t.Name}");
            var fi = type!.GetField(field, BindingFlags.Public | BindingFlags.Static);
            // IsInitOnly is true only for readonly fields, so a plain static array fails even with
            // the right values.
            Assert.True(fi != null && fi.IsInitOnly, $"static readonly field {t.Name}");
            var arr = (Array)fi!.GetValue(null)!;
            // The file's own count is checked first, so the loop below stays inside both the list
            // and the array.
            Assert.True(t.Size == t.Values.Count, $"{t.Name}: the text file lists {t.Values.Count} values for size {t.Size}");
            Assert.True(arr.Length == t.Size, $"{t.Name}: {arr.Length} entries, size {t.Size}");
            for (int i = 0; i < t.Size; i++)
            {
                object got = arr.GetValue(i)!;
                switch (t.Type)
                {
                    case "float32":
                        // Compared without tolerance: both sides must be the same float.
                        Assert.Equal(float.Parse(t.Values[i], CultureInfo.InvariantCulture), (float)got);
                        break;
                    case "int16":
                        Assert.IsType<short>(got);
                        Assert.Equal(int.Parse(t.Values[i], CultureInfo.InvariantCulture), (short)got);
                        break;
                    default:
                        Assert.IsType<int>(got);
                        Assert.Equal(int.Parse(t.Values[i], CultureInfo.InvariantCulture), (int)got);
                        break;
                }
            }
        }
    }

    [Fact]
    public void BitOrderCoversEachParameterBitExactlyOnce()
    {
        var seen = new HashSet<(int, int)>();
        short[] order = AmrnbConst.order_MR515;
        for (int j = 0; j < AmrnbConst.BIT_COUNT; j++)
        {
            // The table is flat, two entries per transmitted bit: bit j has its parameter index at
            // 2j and its mask at 2j + 1.
            int p = order[2 * j], mask = order[2 * j + 1];
            Assert.InRange(p, 0, AmrnbConst.PRM_SIZE - 1);
            Assert.True(mask < (1 << AmrnbConst.decode_bitno_MR515[p]), $"bit {j}: mask {mask} outside parameter {p}'s width");
            Assert.True(seen.Add((p, mask)), $"bit {j} repeats");
        }
        int total = 0;
        foreach (var w in AmrnbConst.decode_bitno_MR515)
        {
            total += w;
        }
        // With one-bit masks, BIT_COUNT distinct pairs within widths that add up to BIT_COUNT
        // leave no parameter bit out.
        Assert.Equal(AmrnbConst.BIT_COUNT, total);
    }
}
