/*
 * Exercises the lists that record which files belong to an installation: a single ordered list
 * (FileInfoDic), a pair of hot and optional lists (FileInfoDicPair), the entries themselves and
 * the comparison of two lists. A pair holds a path once across both lists, and the Persistent kind
 * also deletes the stored file when AddHot brings a changed entry. Many tests therefore create
 * real files under PathManager's folders first and check what is left on disk.
 */
using VX.Core;

namespace Client.Tests.Storage;

[Collection(StorageCollection.Name)]
public class FileListTests : StorageTestBase
{
    /// <summary>
    /// Short maker of entries; the defaults matter where a test compares nothing but paths.
    /// </summary>
    private static FileInfoData E(string path, string md5 = "m", ulong size = 1, EResType t = EResType.Hot) => new(path, md5, size, t);

    /// <summary>
    /// Joins the entries in list order, so one string comparison checks content and order together.
    /// An empty list gives an empty string.
    /// </summary>
    private static string Names(FileInfoDic d) => string.Join(",", d.dataList.Select(e => e.filePath + ":" + e.md5));

    [Fact]
    public void Dic_DuplicatesAllowed_FirstMatchWins_WriteOrderKept()
    {
        var d = new FileInfoDic();
        var first = E("p", "1");
        var second = E("p", "2");
        d.Add(E("q"));
        d.Add(first);
        d.Add(second);
        Assert.Equal(3, d.Count);
        Assert.Same(first, d.FindFileInfoData("p"));
        // Got judges by the first entry with that path, so "p:2" is reported as samePath although
        // an identical entry follows.
        Assert.Equal(EFileInfoDataEqualType.samePath, d.Got(E("p", "2"))); // the first "p" decides
        Assert.Equal(EFileInfoDataEqualType.same, d.Got(E("p", "1")));
        Assert.Equal(EFileInfoDataEqualType.None, d.Got(E("r")));
        Assert.Equal(EFileInfoDataEqualType.None, d.Got(null));

        d.Remove(first);
        Assert.Same(second, d.FindFileInfoData("p"));
        Assert.Equal("q:m,p:2", Names(d));
        // An index outside the list gives null and does not throw.
        Assert.Null(new FileInfoDic()[0]);
        Assert.Null(d[5]);
    }

    [Fact]
    public void Dic_RemoveOfAnEqualObject_RemovesTheFirstSameEntry()
    {
        var d = new FileInfoDic();
        d.Add(E("a", "1"));
        d.Add(E("a", "2"));
        // The argument is a new object, so the match is made on path and MD5. "a:1" stays, because
        // the path alone is not enough.
        d.Remove(E("a", "2"));
        Assert.Equal("a:1", Names(d));
        // Nothing matches MD5 "9", so the list is left as it was.
        d.Remove(E("a", "9"));
        Assert.Equal(1, d.Count);
    }

    [Fact]
    public void Dic_RandomEdits_AgreeWithASimpleList()
    {
        // Add, remove by object, remove at an index and look up, against a plain list model.
        var rng = new Random(7);
        // The seed is fixed, so a failure repeats. 300 paths with three MD5s over 20,000 steps
        // make duplicates common, which is where lookup and removal order can go wrong.
        var d = new FileInfoDic();
        var model = new List<FileInfoData>();
        for (int step = 0; step < 20000; step++)
        {
            int op = rng.Next(10);
            // Half the steps add. An empty list also forces an add, since the other branches pick
            // an existing element.
            if (op < 5 || model.Count == 0)
            {
                var e = E("p" + rng.Next(300), rng.Next(3).ToString());
                d.Add(e);
                model.Add(e);
            }
            else if (op < 7)
            {
                // The entry may have an equal twin elsewhere in the list. Both sides must drop the
                // same instance, or the Assert.Same checks will notice.
                var e = model[rng.Next(model.Count)];
                d.Remove(e);
                model.Remove(e);
            }
            else if (op < 9)
            {
                int i = rng.Next(model.Count);
                Assert.Same(model[i], d[i]);
                d.RemoveAt(i);
                model.RemoveAt(i);
            }
            else
            {
                var p = "p" + rng.Next(300);
                // An unknown path gives null on both sides, so failed lookups are covered too.
                Assert.Same(model.FirstOrDefault(x => x.filePath == p), d.FindFileInfoData(p));
            }
            Assert.Equal(model.Count, d.Count);
        }
        Assert.Equal(model, d.dataList);
    }

    [Fact]
    public void Pair_ReplaceOrAdd_MovesBetweenLists_AndDeletesChangedStoredFile()
    {
        var pair = new FileInfoDicPair(EPairType.Persistent);
        Directory.CreateDirectory(PathManager.BaseInfoPath + "ui");
        var stored = PathManager.BaseInfoPath + "ui/a";
        File.WriteAllText(stored, "old");

        pair.AddOp(E("ui/a", "old"));
        pair.AddHot(E("x", "1"));
        pair.AddHot(E("x", "1")); // same: replaced, not doubled, nothing deleted
        // The optional list answers sameOp when path and MD5 agree, and sameOpPath when just the
        // path does. Asking changes nothing on disk.
        Assert.Equal(EResPathType.sameOp, pair.GotRes(E("ui/a", "old")));
        Assert.Equal(EResPathType.sameOpPath, pair.GotRes(E("ui/a", "new")));
        Assert.True(File.Exists(stored));

        var fresh = E("ui/a", "new");
        // The path moves from the optional list to the end of the hot one. Since the MD5 changed
        // from "old" to "new", the stored file is out of date and is deleted.
        pair.AddHot(fresh);
        Assert.False(File.Exists(stored));
        Assert.Equal(0, pair.GetOpListCount());
        Assert.Equal("x:1,ui/a:new", Names(pair.GetHotInfoDic()));
        Assert.Same(fresh, pair.FindFileInfoData("ui/a"));
        Assert.Equal(EResPathType.sameHot, pair.GotRes(fresh));
        Assert.Equal(EResPathType.None, pair.GotRes(E("nope")));

        // merging a finished download: the new file at the same path stays
        File.WriteAllText(stored, "newer");
        // ReplaceHot swaps the entry as AddHot does but leaves the disk alone, because the file
        // there is already the new one.
        pair.ReplaceHot(E("ui/a", "newer"));
        Assert.True(File.Exists(stored));
        Assert.Equal("x:1,ui/a:newer", Names(pair.GetHotInfoDic()));
    }

    [Fact]
    public void Pair_OtherKinds_NeverDeleteStoredFiles()
    {
        Directory.CreateDirectory(PathManager.BaseInfoPath);
        var stored = PathManager.BaseInfoPath + "a";
        File.WriteAllText(stored, "x");
        var temp = new FileInfoDicPair(EPairType.TempPersistent);
        temp.AddHot(E("a", "1"));
        // The same path with another MD5 would delete the file in a Persistent pair; a
        // TempPersistent pair just replaces its entry.
        temp.AddHot(E("a", "2"));
        Assert.True(File.Exists(stored));
    }

    [Fact]
    public void Pair_ReadingAListIntoThePersistentPair_DeletesNoFile()
    {
        // A stored list that names a path twice with different MD5s (or in both sections).
        Directory.CreateDirectory(PathManager.BaseInfoPath);
        var stored = PathManager.BaseInfoPath + "a";
        File.WriteAllText(stored, "x");
        var pair = new FileInfoDicPair(EPairType.Persistent);
        // "a" is read three times and the last entry wins, so m3 ends up as optional and the hot
        // list is empty. Each replacement changes the MD5, yet reading must not delete the file as
        // AddHot would.
        pair.ReadFile("1.0.1|1.0.0\n\na m1 1\na m2 1\n[op]\na m3 1\n");
        Assert.True(File.Exists(stored));
        Assert.Equal("1.0.1", pair.version);
        Assert.Equal(0, pair.GetHotInfoDic().Count);
        Assert.Equal("a:m3", Names(pair.GetOpInfoDic()));
    }

    [Theory]
    // held before, list body, hot then optional entries after reading
    [InlineData("", "b m1 1\nc m2 2\n[op]\nd m3 3\n", "b:m1,c:m2", "d:m3")]
    [InlineData("", "b m1 1\nc m2 2\nb m4 4\n[op]\nd m3 3\n", "c:m2,b:m4", "d:m3")]
    [InlineData("", "b m1 1\nc m2 2\n[op]\nb m3 3\n", "c:m2", "b:m3")]
    [InlineData("", "b m1 1\n[op]\nd m3 3\nd m5 5\n", "b:m1", "d:m5")]
    [InlineData("c", "b m1 1\nc m2 2\n[op]\nd m3 3\n", "b:m1,c:m2", "d:m3")]
    [InlineData("z", "b m1 1\n[op]\nd m3 3\n", "z:1,b:m1", "d:m3")]
    public void Pair_ReadingAList_KeepsTheLaterEntryOfAPath(string held, string body, string hot, string op)
    {
        // A later entry removes the earlier one and goes to the end: reading b:m1, c:m2, b:m4
        // leaves "c:m2,b:m4". Entries held before reading follow the same rule, so a held "c" is
        // replaced while "z" stays in front.
        var pair = new FileInfoDicPair(EPairType.Persistent);
        if (held.Length > 0) pair.AddHot(E(held, "1"));
        pair.ReadFile("1.0.1|1.0.0\n\n" + body);
        Assert.Equal(hot, Names(pair.GetHotInfoDic()));
        Assert.Equal(op, Names(pair.GetOpInfoDic()));
        Assert.Equal(pair.GetHotInfoDic().Count, pair.GetHotInfoDic().dataList.Select(e => e.filePath).Distinct().Count());
    }

    [Fact]
    public void Pair_CheckHotResIsExist_QueuesMissingFromLastToFirst()
    {
        var pair = new FileInfoDicPair(EPairType.Persistent);
        Directory.CreateDirectory(PathManager.BaseInfoPath);
        File.WriteAllText(PathManager.BaseInfoPath + "here", "");
        // "here" exists and is skipped. "../escape" is queued like an absent file.
        foreach (var p in new[] { "gone1", "here", "gone2", "../escape" }) pair.AddHot(E(p));
        var q = new Queue<FileInfoData>();
        pair.CheckHotResIsExist(ref q);
        // The list is walked from the end, so the queue holds the reverse of the order in which
        // entries were added.
        Assert.Equal(new[] { "../escape", "gone2", "gone1" }, q.Select(e => e.filePath));

        var q2 = new Queue<FileInfoData>();
        new FileInfoDicPair(EPairType.InPackage) { }.CheckHotResIsExist(ref q2);
        Assert.Empty(q2);
    }

    [Fact]
    public void Pair_OverInstall_DeletesOnlyItsTree_AndPackagePairKeepsLists()
    {
        Directory.CreateDirectory(PathManager.BaseInfoPath + "msc");
        File.WriteAllText(PathManager.BaseInfoPath + "msc/v.wav", "");
        Directory.CreateDirectory(PathManager.TempInfoPath);
        File.WriteAllText(PathManager.TempInfoPath + "hotInfo.txt", "");
        File.WriteAllText(Path.Combine(Persistent, "cus_log.txt"), "");

        var p = new FileInfoDicPair(EPairType.Persistent);
        p.AddHot(E("a"));
        // Removes the base folder with all its contents and clears the lists, but must not touch
        // the temp folder or the log beside it.
        p.OnOverInstall();
        Assert.False(Directory.Exists(PathManager.BaseInfoPath));
        Assert.True(Directory.Exists(PathManager.TempInfoPath));
        Assert.True(File.Exists(Path.Combine(Persistent, "cus_log.txt")));
        Assert.Equal(0, p.GetHotInfoDic().Count);

        var pkg = new FileInfoDicPair(EPairType.InPackage);
        pkg.AddHot(E("a"));
        // Reset leaves the entries of an InPackage pair in place.
        pkg.Reset();
        Assert.Equal(1, pkg.GetHotInfoDic().Count);
    }

    [Fact]
    public void Entry_FinishState_ChecksTheStoredFile()
    {
        Directory.CreateDirectory(PathManager.BaseInfoPath);
        var hot = E("f");
        // A reported success is checked against the disk: with no file there it counts as a
        // failure and raises FailtureTime.
        Assert.Equal(FileInfoData.LoadType.Fail, hot.SetFinishState(true));
        Assert.Equal(1, hot.FailtureTime);
        File.WriteAllText(PathManager.BaseInfoPath + "f", "");
        // Existence is what counts. The file is empty while the entry says size 1 and MD5 "m", and
        // it still finishes.
        Assert.Equal(FileInfoData.LoadType.Finish, hot.SetFinishState(true));
        Assert.True(hot.Loaded);
        // A reported failure stands even though the file is there.
        Assert.Equal(FileInfoData.LoadType.Fail, hot.SetFinishState(false));
        Assert.Equal(2, hot.FailtureTime);
        var listed = E("../../etc/passwd", t: EResType.Hot);
        // A path that climbs out of the folder gets no temp path, and success cannot be reported
        // for it.
        Assert.Null(listed.TempFilePath);
        Assert.Equal(FileInfoData.LoadType.Fail, listed.SetFinishState(true));
        // Type None finishes without any file on disk.
        Assert.Equal(FileInfoData.LoadType.Finish, E("anything", t: EResType.None).SetFinishState(true));
    }

    [Fact]
    public void Diff_ExampleAndEdgeCases()
    {
        FileInfoDic L(params (string p, string m)[] es)
        {
            var d = new FileInfoDic();
            foreach (var (p, m) in es) d.Add(E(p, m));
            return d;
        }
        var oldList = L(("a", "1"), ("b", "2"));
        var newList = L(("a", "1"), ("b", "3"), ("c", "4"));
        FileInfoCompare.CompareFileInfo(oldList, newList, out var add, out var del);
        // A changed file appears on both sides: its new entry under add, its old one under del.
        Assert.Equal("b:3,c:4", Names(add!));
        Assert.Equal("b:2", Names(del!));

        FileInfoCompare.CompareFileInfo(new FileInfoDic(), newList, out add, out del);
        // With an empty old list the new list itself is handed back, so changing the result
        // changes the input. A null new list does the same with the old one.
        Assert.Same(newList, add);
        Assert.Null(del);
        FileInfoCompare.CompareFileInfo(oldList, null, out add, out del);
        Assert.Null(add);
        Assert.Same(oldList, del);

        // duplicates: both old copies match the first new "a:1"; the second new copy is added
        FileInfoCompare.CompareFileInfo(L(("a", "1"), ("a", "1")), L(("a", "1"), ("a", "1"), ("a", "2")), out add, out del);
        Assert.Equal("a:1,a:2", Names(add!));
        // Nothing was dropped, but the lists were compared, so del is an empty list and not null.
        Assert.Equal("", Names(del!));

        // Path and MD5 must both match; the result is an index, or -1 when there is no match.
        Assert.Equal(1, FileInfoCompare.FindTheSameInList(E("b", "3"), newList));
        Assert.Equal(-1, FileInfoCompare.FindTheSameInList(E("b", "2"), newList));
    }
}
