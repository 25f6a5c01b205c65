/*
 * Checks that file access stays below a given root, first on PathGuard directly and then through
 * the delete, list and copy calls of ResFileManager. Path text is tested by a table, while links
 * are tested on real folders created below the fixture's Dir. Refusals show up as null, false or a
 * step of PathGuard.RefusedCount, so the tests read that counter before and after a call.
 */
using Engine.Platform;

namespace Client.Tests.Storage;

[Collection(StorageCollection.Name)]
public class PathGuardTests : StorageTestBase
{
    /// <summary>
    /// Names are limited by UTF-8 bytes, not characters: 255 letters pass and 256 fail, and 128 "é"
    /// fail too because each takes two bytes. The last row has 110 names of nine letters and 109
    /// slashes, 1099 characters, which is refused as a whole although each name is short. Two dots
    /// are refused even inside a name such as "x..y", while "." steps and doubled slashes are
    /// dropped as long as something remains.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        // relative path, expected path below the root ("/" separated) or null when refused
        { "a/b.txt", "a/b.txt" },
        { "a/./b", "a/b" },
        { "a//b/", "a/b" },
        { "文件/名.txt", "文件/名.txt" },
        { "x..y", null },
        { "../x", null },
        { "a/../../x", null },
        { "/abs", null },
        { "a\\b", null },
        { "c:x", null },
        { "a\0b", null },
        { "a\nb", null },
        { "", null },
        { ".", null },
        { "./", null },
        { new string('n', 255), new string('n', 255) },
        { new string('n', 256), null },
        { "d/" + new string('é', 128), null },
        { string.Join("/", Enumerable.Repeat("abcdefghi", 110)), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Combine_Table(string relative, string? expected)
    {
        // The counter is static and keeps what earlier cases added, so only the difference counts:
        // one refusal adds exactly one.
        long before = PathGuard.RefusedCount;
        var full = PathGuard.Combine(Dir, relative);
        if (expected == null)
        {
            Assert.Null(full);
            Assert.Equal(before + 1, PathGuard.RefusedCount);
        }
        else
        {
            Assert.Equal(Path.Combine(Dir, expected.Replace('/', Path.DirectorySeparatorChar)), full);
        }
    }

    [Fact]
    public void Combine_RefusesALinkLeavingTheRoot_AndAllowsOneInside()
    {
        var root = Path.Combine(Dir, "root");
        var outside = Path.Combine(Dir, "outside");
        Directory.CreateDirectory(Path.Combine(root, "inner"));
        Directory.CreateDirectory(outside);
        Directory.CreateSymbolicLink(Path.Combine(root, "out"), outside);
        Directory.CreateSymbolicLink(Path.Combine(root, "in"), Path.Combine(root, "inner"));
        // The target file is never created, so the link must be judged by where it points, not by
        // whether something exists there.
        File.CreateSymbolicLink(Path.Combine(root, "dangling"), Path.Combine(outside, "later.txt"));

        Assert.Null(PathGuard.Combine(root, "out/x.txt"));
        Assert.Null(PathGuard.Combine(root, "out"));
        Assert.Null(PathGuard.Combine(root, "dangling"));
        Assert.NotNull(PathGuard.Combine(root, "in/x.txt"));
        // As text this path lies below root; the answer is false because "out" is followed to its
        // target first.
        Assert.False(PathGuard.IsInside(root, Path.Combine(root, "out", "x")));
        Assert.True(PathGuard.IsInside(root, Path.Combine(root, "in", "x")));
        Assert.False(PathGuard.IsInside(root, outside));
        Assert.False(PathGuard.IsInside(root, "relative/path"));
    }

    [Fact]
    public void DeleteTree_OnlyUnderAUsableRoot_AndNeverThroughLinks()
    {
        var root = Path.Combine(Dir, "app");
        var keep = Path.Combine(Dir, "keep");
        Directory.CreateDirectory(Path.Combine(root, "res", "sub"));
        Directory.CreateDirectory(keep);
        File.WriteAllText(Path.Combine(keep, "precious"), "x");
        File.WriteAllText(Path.Combine(root, "res", "sub", "f"), "x");
        Directory.CreateSymbolicLink(Path.Combine(root, "res", "link"), keep);

        // The first three roots are unusable (empty, relative, the whole file system) even though
        // the target is a real folder; the fourth call has a good root but a target beside it. The
        // tree must still stand after all four.
        Assert.False(PathGuard.DeleteTree("", Path.Combine(root, "res")));
        Assert.False(PathGuard.DeleteTree("relative", Path.Combine(root, "res")));
        Assert.False(PathGuard.DeleteTree("/", Path.Combine(root, "res")));
        Assert.False(PathGuard.DeleteTree(root, keep));
        Assert.True(Directory.Exists(Path.Combine(root, "res")));

        Assert.True(PathGuard.DeleteTree(root, Path.Combine(root, "res")));
        Assert.False(Directory.Exists(Path.Combine(root, "res")));
        // The tree held a link to this folder, so deletion has to remove the link itself without
        // descending into it.
        Assert.True(File.Exists(Path.Combine(keep, "precious")));
    }

    [Fact]
    public void DeleteFiles_RefusesTreesOutsidePersistentStorage()
    {
        var elsewhere = Path.Combine(Dir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        File.WriteAllText(Path.Combine(elsewhere, "f"), "x");
        // DeleteFiles is judged by its effect on disk: the folder exists and is writable, yet its
        // file must survive because it is not in persistent storage.
        VX.Core.ResFileManager.DeleteFiles(elsewhere);
        Assert.True(File.Exists(Path.Combine(elsewhere, "f")));

        var res = VX.Core.PathManager.BaseInfoPath;
        // BaseInfoPath ends with a slash, so names are appended to it directly.
        Directory.CreateDirectory(res + "a/b");
        File.WriteAllText(res + "a/b/f", "x");
        VX.Core.ResFileManager.DeleteFiles(res);
        Assert.False(Directory.Exists(res));
    }

    [Fact]
    public void CopyAndListFiles_StayInsideStorage_AndDoNotFollowLinks()
    {
        var hot = VX.Core.PathManager.TempInfoPath;
        Directory.CreateDirectory(hot + "a/b");
        File.WriteAllText(hot + "top.txt", "1");
        File.WriteAllText(hot + "a/b/deep.txt", "2");
        var outside = Path.Combine(Dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "o.txt"), "x");
        Directory.CreateSymbolicLink(hot + "link", outside);

        var files = new List<string>();
        VX.Core.ResFileManager.GetFiles(hot, ref files);
        // The order is part of the check: the top-level file comes before the nested one. "o.txt"
        // is missing because the linked folder is not entered.
        Assert.Equal(new[] { hot + "top.txt", Path.Combine(hot + "a", "b", "deep.txt") }, files);

        long refused = PathGuard.RefusedCount;
        // Files below TempInfoPath are copied to the same relative place below BaseInfoPath. One
        // refused source in the list does not stop the others.
        VX.Core.ResFileManager.CopyFiles(files.Append(Path.Combine(outside, "o.txt")));
        Assert.Equal(refused + 1, PathGuard.RefusedCount); // the file outside storage is not copied
        var res = VX.Core.PathManager.BaseInfoPath;
        Assert.Equal("1", File.ReadAllText(res + "top.txt"));
        Assert.Equal("2", File.ReadAllText(res + "a/b/deep.txt"));
    }
}
