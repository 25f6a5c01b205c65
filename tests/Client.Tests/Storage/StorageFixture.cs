/*
 * Gives storage tests a private data directory and known settings, and puts shared engine paths
 * back afterwards. StorageTestBase does this in its constructor and Dispose, which the test
 * framework runs around each test; the collection keeps the classes that use it from overlapping
 * with others.
 */
using Client;
using Engine;
using VX.Core;

namespace Client.Tests.Storage;

/// <summary>The storage tests change process-wide switches (names, keys, roots): they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StorageCollection
{
    public const string Name = "storage statics";
}

/// <summary>A fresh data directory, test keys and switches in their start state for each test.</summary>
public abstract class StorageTestBase : IDisposable
{
    public const string TestNameSalt = "tSalt01";
    public const string TestRequestSalt = "test-request-salt-21c";
    public const string TestBaseKey = "0123456789abcdef";
    public const string TestPrefix = "prefix-key-14c";
    public const string TestIv = "000102030405060708090a0b0c0d0e0f";

    protected readonly string Dir;
    /// <summary>
    /// Field initialisers run before the constructor body, so both roots are captured before
    /// Runtime.Reset can change them.
    /// </summary>
    private readonly string streamingRoot = Application.streamingPath;
    private readonly string builtinRoot = Engine.Assets.BuiltinAssets.Root;
    protected string Persistent => Application.persistentDataPath;

    protected StorageTestBase()
    {
        Dir = Path.Combine(Path.GetTempPath(), "storage-test-" + Guid.NewGuid().ToString("N")[..12]);
        Runtime.Reset(Dir);
        // Clearing must come before the Set calls, or it would wipe the test values.
        HostSettings.Reset();
        HostSettings.Set("storage.name.salt", TestNameSalt);
        HostSettings.Set("storage.request.salt", TestRequestSalt);
        HostSettings.Set("storage.aes.key", TestBaseKey);
        HostSettings.Set("storage.aes.prefix.key", TestPrefix);
        HostSettings.Set("storage.aes.iv", TestIv);
        HostSettings.Set("paths.allowHttp", "false");
        SetVersions("", "", "");
    }

    /// <summary>
    /// Sets all four values together, so a target left out is cleared rather than kept from an
    /// earlier call.
    /// </summary>
    protected static void SetVersions(string version, string packageVersion, string secondLine, string target = "")
    {
        StorageHost.ConfigVersion = version;
        StorageHost.PackageVersion = packageVersion;
        StorageHost.VersionSecondLine = secondLine;
        StorageHost.TargetVersion = target;
    }

    /// <summary>
    /// Lowercase hex MD5 of the UTF-8 bytes, for tests that work out an expected hash themselves.
    /// </summary>
    protected static string Hex(string s) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(s)));

    public void Dispose()
    {
        HostSettings.Reset();
        Application.streamingPath = streamingRoot;
        Engine.Assets.BuiltinAssets.Root = builtinRoot;
        // Clean-up is best effort: a file still held open must not fail a test that has passed.
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
