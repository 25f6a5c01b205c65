/*
 * Checks file lookup, search, copy and delete helpers against a throwaway storage folder, then
 * calls some of the same helpers from Lua. The constructor points the engine at a fresh temp
 * folder through Runtime.Reset, Touch plants files under P, and Dispose removes the folder again.
 * Assertions look at the disk as well as at return values, because several helpers report nothing
 * when they refuse a path. The Lua class builds a LuaWorld per test and compares what a script
 * returns, so it covers the binding and overload choice rather than the file logic.
 */
using Engine;
using Engine.Platform;

namespace Client.Tests.Utils;

/// <summary>
/// The engine's paths and the utilities' settings are static, and xUnit runs classes of one
/// collection one after another, so these tests do not change that state under each other.
/// </summary>
[Collection("world")]
public class FileUtilsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "fileutils-" + Guid.NewGuid().ToString("N")[..8]);
    string P => Application.persistentDataPath;

    public FileUtilsTests() => Runtime.Reset(dir);

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a folder that is already gone does not
        // fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string Touch(string rel, string text = "x")
    {
        var f = Path.Combine(P, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, text);
        return f;
    }

    [Fact]
    public void RealPathPrefersPersistentStorageThenThePackage()
    {
        // The name is lower-cased, loses its space and gets the res folder in front: "UI
        // Main.Bundle" becomes "res/uimain.bundle". The test puts no file in either place first,
        // so the package path is the fallback.
        Assert.Equal(Application.streamingPath.TrimEnd('/') + "/res/uimain.bundle", FileUtils.GetFileRealPath("UI Main.Bundle"));
        Touch("res/uimain.bundle");
        Assert.Equal(P + "/res/uimain.bundle", FileUtils.GetFileRealPath("UI Main.Bundle"));
        Assert.Null(FileUtils.GetFileRealPath("../../etc/passwd"));
    }

    [Fact]
    public void MultiplePatternSearchMatchesExtensionsCaseSensitively()
    {
        foreach (var n in new[] { "s/a.png", "s/b.jpg", "s/c.PNG", "s/README", "s/d/e.png" }) Touch(n);
        var top = FileUtils.GetAllFilesMultipleSearchPattern(Path.Combine(P, "s"), new[] { "*.png", "*.jpg" }, SearchOption.TopDirectoryOnly);
        // Sorted because the file system promises no order. c.PNG fails on case, README has no
        // extension, and d/e.png lies below the top folder; the recursive search then finds a.png
        // and d/e.png, hence 2.
        Assert.Equal(new[] { "a.png", "b.jpg" }, top.Select(Path.GetFileName).OrderBy(x => x, StringComparer.Ordinal));
        var all = FileUtils.GetAllFilesMultipleSearchPattern(Path.Combine(P, "s"), new[] { "*.png" }, SearchOption.AllDirectories);
        Assert.Equal(2, all.Count);
        Assert.Empty(FileUtils.GetAllFilesMultipleSearchPattern(Path.Combine(P, "none"), new[] { "*.png" }, SearchOption.AllDirectories));
    }

    [Fact]
    public void CopyDirectorySkipsManifestsAndForceDeleteKeepsTheFolder()
    {
        Touch("src/a.txt", "A");
        Touch("src/x.manifest");
        Touch("src/sub/b.txt", "B");
        Touch("dst/a.txt", "old");
        FileUtils.CopyDirectory(Path.Combine(P, "src"), Path.Combine(P, "dst"));
        Assert.Equal("A", File.ReadAllText(Path.Combine(P, "dst/a.txt")));
        Assert.Equal("B", File.ReadAllText(Path.Combine(P, "dst/sub/b.txt")));
        Assert.False(File.Exists(Path.Combine(P, "dst/x.manifest")));

        FileUtils.ForceDeleteDirectory(Path.Combine(P, "dst"));
        Assert.True(Directory.Exists(Path.Combine(P, "dst")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(P, "dst")));
    }

    [Fact]
    public void CreateFileReplacesAndReadsBack()
    {
        FileUtils.CreateFile(Path.Combine(P, "out"), "t.txt", "第一");
        FileUtils.CreateFile(Path.Combine(P, "out"), "t.txt", "第二");
        Assert.Equal("第二", FileUtils.GetFileText(Path.Combine(P, "out", "t.txt")));
        FileUtils.CreateFile(Path.Combine(P, "out"), "b.bin", new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, FileUtils.GetFileBytes(Path.Combine(P, "out", "b.bin")));
        Assert.Null(FileUtils.GetFileText(Path.Combine(P, "out", "missing.txt")));
    }

    [Fact]
    public void PathsOutsideTheStorageFoldersAreRefused()
    {
        var outside = Path.Combine(dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "s");
        // The counter is static and keeps earlier refusals, so only the growth counts. Seven calls
        // follow, each with a path that leaves storage; >= leaves room for a call that refuses
        // more than once.
        long before = PathGuard.RefusedCount;

        Assert.Null(FileUtils.GetFileText(Path.Combine(outside, "secret.txt")));
        Assert.Null(FileUtils.GetFileBytes(P + "/../outside/secret.txt"));
        Assert.False(FileUtils.FileExists(Path.Combine(outside, "secret.txt")));
        FileUtils.ForceDeleteDirectory(outside);
        FileUtils.CreateFile(outside, "new.txt", "n");
        // Here the folder is allowed and the file name climbs out, so the check has to cover the
        // joined path.
        FileUtils.CreateFile(Path.Combine(P, "ok"), "../../outside/escape.txt", "n");
        FileUtils.CopyDirectory(outside, Path.Combine(P, "copy"));

        Assert.True(File.Exists(Path.Combine(outside, "secret.txt")));
        Assert.False(File.Exists(Path.Combine(outside, "new.txt")));
        Assert.False(File.Exists(Path.Combine(outside, "escape.txt")));
        Assert.False(Directory.Exists(Path.Combine(P, "copy")));
        Assert.True(PathGuard.RefusedCount >= before + 7);
    }

    [Fact]
    public void TryWarpSwallowsErrors()
    {
        bool ran = false;
        // The flag is set before the throw, which separates "ran and was swallowed" from "never
        // ran".
        TypeUtils.TryWarp(() => { ran = true; throw new InvalidOperationException(); });
        TypeUtils.TryWarp(null);
        Assert.True(ran);
        Assert.Null(TypeUtils.ConvertToSpriteArray(Array.Empty<object>()));
    }
}

[Collection("world")]
public class UtilsLuaTests
{
    [Fact]
    public void ScriptsReachTheUtilities()
    {
        using var w = new Client.Tests.Lua.LuaWorld();
        // The raw string hands Lua both backslashes, and Lua reads them as one. The last 16
        // characters of the real path are enough to show the renaming without depending on the
        // machine's folder.
        var r = w.State.DoString("""
            TimeHelper.SeverTimeZone = 8
            local zero = TimeHelper.GetServerZeroTime(57600000)
            local real = FileUtils.GetFileRealPath("UI Main.Bundle")
            return zero, FileUtils.EnginePathFormat("a\\b"), FileUtils.FileExists("/etc/passwd"), string.sub(real, -16)
            """);
        Assert.Equal(new object?[] { 86_400_000.0, "a/b", false, "es/uimain.bundle" }, r.Select(v => v is long l ? (double)l : v is int i ? (double)i : v));
    }

    [Fact]
    public void ScriptsReachTheFileAndTypeOverloads()
    {
        using var w = new Client.Tests.Lua.LuaWorld();
        // The path is pasted into a Lua string literal, where a backslash would start an escape.
        string root = Application.persistentDataPath.Replace("\\", "/");
        var r = w.State.DoString($$"""
            local root = "{{root}}"
            FileUtils.CreateFile(root, "made.txt", "hi")
            local text = FileUtils.GetFileText(root .. "/made.txt")
            TypeUtils.SetLightMaps(nil, nil)
            TypeUtils.ClearUILightmaps()
            return text, TimeHelper.SeverDateTime2TimeStamp(1970, 1, 1, 8, 0, 0), TypeUtils.MapCountMax, TypeUtils.GetLightProbes() == nil
            """);
        Assert.Equal(new object?[] { "hi", 0.0, 3.0, true }, r.Select(v => v is long l ? (double)l : v is int i ? (double)i : v));
        // Nil for both arrays still builds the three entries, and with no fourth entry
        // ClearUILightmaps leaves them alone.
        Assert.Equal(3, Engine.Render.LightmapSettings.lightmaps.Length);
    }
}
