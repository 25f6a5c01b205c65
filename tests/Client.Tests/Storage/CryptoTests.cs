/*
 * Pins down how stored file names are hashed, how request digests are made and how stored data is
 * decrypted. The code exists twice, in VX.Core and in the global namespace, each copy with its own
 * static NeedMD5 and NeedAES switches, so the tests set and compare both. Expected values are
 * computed here from the test salts and keys, with Hex for digests and the platform's Aes for
 * ciphertext, and not taken from the code under test.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Client.Tests.Storage;

/// <summary>
/// The switches and salts are process-wide, and xUnit does not run classes of one collection in
/// parallel with each other.
/// </summary>
[Collection(StorageCollection.Name)]
public class CryptoTests : StorageTestBase
{
    /// <summary>"{h:x}" in an expected name stands for the digest of x + the salt of the case's version key.</summary>
    private static string Expand(string template, string key)
    {
        // The keys "" and "00" add nothing to the salt, while "05" is appended to it. Under "05"
        // the template "ui/{h:a}.ext" becomes "ui/", the digest of "a" + salt + "05", then ".ext".
        string salt = key is "" or "00" ? TestNameSalt : TestNameSalt + key;
        return Regex.Replace(template, @"\{h:([^}]*)\}", m => Hex(m.Groups[1].Value + salt));
    }

    public static TheoryData<bool, bool, string, string, bool, string, string> NameCases()
    {
        // Each row runs under all three keys, since the key may change the digest but never which
        // part of the name is hashed.
        var data = new TheoryData<bool, bool, string, string, bool, string, string>();
        foreach (var key in new[] { "", "00", "05" })
        {
            // md5, aes, name, key, with extension, VX.Core result, global result
            data.Add(false, false, "ui/a.ext", key, true, "ui/a.ext", "ui/a.ext");
            data.Add(false, true, "ui/a.ext", key, false, "ui/a", "ui/a");
            // A name without a folder still gets a leading slash once its extension is dropped.
            data.Add(false, false, "a.ext", key, false, "/a", "/a");
            // The copies differ here: VX.Core turns backslashes into slashes, the global one keeps
            // them. In the hashed rows this changes the digest as well.
            data.Add(false, false, "ui\\sub/a.ext", key, false, "ui/sub/a", "ui\\sub/a");
            // With MD5 alone just the file name is hashed and the folder stays readable.
            data.Add(true, false, "ui/a.ext", key, true, "ui/{h:a}.ext", "ui/{h:a}.ext");
            data.Add(true, false, "a.ext", key, true, "/{h:a}.ext", "/{h:a}.ext");
            // With AES on as well, the folder goes into the digest and disappears from the result.
            data.Add(true, true, "ui/a.ext", key, true, "{h:ui/a}.ext", "{h:ui/a}.ext");
            data.Add(true, true, "ui/a.ext", key, false, "{h:ui/a}", "{h:ui/a}");
            // The slash put before a bare name is part of the hashed text, and without an
            // extension there is nothing to append.
            data.Add(true, true, "a", key, true, "{h:/a}", "{h:/a}");
            // A path starting with "lua/" keeps its folders even with both switches on; the next
            // row shows that "ui/Lua/" does not qualify.
            data.Add(true, true, "lua/x/m.ext", key, true, "lua/x/{h:m}.ext", "lua/x/{h:m}.ext");
            data.Add(true, true, "ui/Lua/m.ext", key, true, "{h:ui/Lua/m}.ext", "{h:ui/Lua/m}.ext");
            data.Add(true, true, "ui\\sub/a.ext", key, true, "{h:ui/sub/a}.ext", "{h:ui\\sub/a}.ext");
            // The extension starts at the last dot, so "a.b" is hashed as a whole.
            data.Add(true, false, "ui\\sub/a.b.ext", key, true, "ui/sub/{h:a.b}.ext", "ui\\sub/{h:a.b}.ext");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(NameCases))]
    public void StoredName_Rule(bool md5, bool aes, string name, string key, bool withExt, string core, string global)
    {
        // Both copies need setting, because neither reads the other's switches.
        VX.Core.Md5.NeedMD5 = md5;
        VX.Core.AES.NeedAES = aes;
        global::Md5.NeedMD5 = md5;
        global::AES.NeedAES = aes;
        Assert.Equal(Expand(core, key), VX.Core.Md5.ChangeFileNameToMd5(name, key, withExt));
        Assert.Equal(Expand(global, key), global::Md5.ChangeFileNameToMd5(name, key, withExt));
    }

    [Fact]
    public void StoredName_RememberedNamesNeverAnswerForOneAnother_AndFollowTheSalt()
    {
        VX.Core.Md5.NeedMD5 = true;
        VX.Core.AES.NeedAES = true;
        // more names than the rule remembers, asked for twice in opposite orders, under two keys
        var names = Enumerable.Range(0, 40_000).Select(i => $"ui/n{i}.ext").ToArray();
        foreach (var key in new[] { "", "05" })
        {
            string salt = key == "" ? TestNameSalt : TestNameSalt + key;
            // n[..^4] takes off ".ext", which is not hashed but added again after the digest.
            var expected = names.Select(n => Hex(n[..^4] + salt) + ".ext").ToArray();
            Assert.Equal(expected, names.Select(n => VX.Core.Md5.ChangeFileNameToMd5(n, key, true)).ToArray());
            Assert.Equal(expected.Reverse(), names.Reverse().Select(n => VX.Core.Md5.ChangeFileNameToMd5(n, key, true)).ToArray());
        }
        // "ui/n7" was already asked for under the old salt, so a remembered answer that ignores
        // the salt would show up here. After the finally block the first digest must return.
        Client.HostSettings.Set("storage.name.salt", "another");
        try
        {
            Assert.Equal(Hex("ui/n7another") + ".ext", VX.Core.Md5.ChangeFileNameToMd5("ui/n7.ext", "", true));
        }
        finally { Client.HostSettings.Set("storage.name.salt", TestNameSalt); }
        Assert.Equal(Hex("ui/n7" + TestNameSalt) + ".ext", VX.Core.Md5.ChangeFileNameToMd5("ui/n7.ext", "", true));
    }

    [Fact]
    public void StoredName_CopiesKeepSeparateSwitches_AndKeysChangeNames()
    {
        VX.Core.AES.NeedAES = false;
        Assert.StartsWith("ui/", VX.Core.Md5.ChangeFileNameToMd5("ui/a.ext", "", true));
        Assert.DoesNotContain("/", global::Md5.ChangeFileNameToMd5("ui/a.ext", "", true)); // global AES still on
        Assert.Equal(VX.Core.Md5.ChangeFileNameToMd5("ui/a.ext", "", true), VX.Core.Md5.ChangeFileNameToMd5("ui/a.ext", "00", true));
        Assert.NotEqual(VX.Core.Md5.ChangeFileNameToMd5("ui/a.ext", "", true), VX.Core.Md5.ChangeFileNameToMd5("ui/a.ext", "05", true));
    }

    [Fact]
    public void RequestDigest_UsesTheRequestSalt()
    {
        Assert.Equal(Hex("methodsource.get_source_list&version1.0.0" + TestRequestSalt),
            VX.Core.Md5.GetResInfoMd5("methodsource.get_source_list&version1.0.0"));
        Assert.Equal(VX.Core.Md5.GetResInfoMd5("x"), global::Md5.GetResInfoMd5("x"));
        // Empty text is not a special case: the digest is that of the salt alone.
        Assert.Equal(Hex(TestRequestSalt), VX.Core.Md5.GetResInfoMd5(""));
    }

    /// <summary>
    /// Builds the expected ciphertext with the platform's AES. The key is the UTF-8 bytes of the
    /// text, so those must number 16, 24 or 32; the fixed IV makes the output repeatable, which
    /// allows a byte-for-byte comparison with AESEncrypt.
    /// </summary>
    private static byte[] Encrypt(byte[] plain, string keyText)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(keyText);
        return aes.EncryptCbc(plain, Convert.FromHexString(TestIv), PaddingMode.PKCS7);
    }

    [Theory]
    [InlineData("", TestBaseKey)]
    [InlineData("00", TestBaseKey)]
    [InlineData("05", TestPrefix + "05")]
    public void Aes_DecryptsWithTheKeyOfTheVersionKey(string versionKey, string keyText)
    {
        var plain = Encoding.UTF8.GetBytes("return { name = \"苍澜\", n = 16 } -- exactly some bytes");
        var data = Encrypt(plain, keyText);
        Assert.Equal(plain, VX.Core.AES.AESDecrypt("lua/x.txt", data, versionKey));
        Assert.Equal(plain, global::AES.AESDecrypt("lua/x.txt", data, versionKey));
        // the packer's side produces what the reader expects
        Assert.Equal(data, VX.Core.AES.AESEncrypt(plain, versionKey));
    }

    [Fact]
    public void Aes_WrongKeyBadLengthAndSwitches()
    {
        // 24 bytes of text, padded by PKCS7 to 32 bytes of ciphertext.
        var plain = Encoding.UTF8.GetBytes("sixteen bytes!!!and more");
        var data = Encrypt(plain, TestBaseKey);
        // Two outcomes are accepted, as a wrong key can by chance yield bytes that look like valid
        // padding; the result must then still differ from the plain text.
        try
        {
            Assert.NotEqual(plain, VX.Core.AES.AESDecrypt("x", data, "05"));
        }
        catch (CryptographicException) { /* the usual outcome: the padding does not check out */ }
        // 31 bytes are not a multiple of the 16-byte block.
        Assert.Throws<CryptographicException>(() => VX.Core.AES.AESDecrypt("x", data[..^1], ""));
        // The prefix is 14 bytes long, so a two-byte key completes 16. "5" makes 15, and "é5"
        // makes 17 because "é" takes two bytes in UTF-8.
        Assert.Throws<CryptographicException>(() => VX.Core.AES.AESDecrypt("x", data, "5"));   // key text of 15 bytes
        Assert.Throws<CryptographicException>(() => VX.Core.AES.AESDecrypt("x", data, "é5")); // 17 bytes

        Assert.Empty(VX.Core.AES.AESDecrypt("x", Array.Empty<byte>(), "zz"));
        Assert.Empty(VX.Core.AES.AESDecrypt("x", null, "zz"));
        VX.Core.AES.NeedAES = false;
        // With the switch off the caller gets its own array back, not a copy.
        Assert.Same(data, VX.Core.AES.AESDecrypt("x", data, "05"));
        Assert.Equal(plain, global::AES.AESDecrypt("x", data, "")); // the other copy is still on
    }

    [Fact]
    public void Secrets_AreNotPublic()
    {
        var asm = typeof(VX.Core.PathManager).Assembly;
        foreach (var t in new[] { typeof(VX.Core.Md5), typeof(VX.Core.AES), typeof(global::Md5), typeof(global::AES) })
        {
            // The comparison goes by name, so a field that is renamed must be renamed in the list
            // below too.
            var publicNames = t.GetMembers(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static).Select(m => m.Name).ToHashSet();
            foreach (var secret in new[] { "mixKey", "mixFileNameKey", "httpResKey", "password", "passwordkey", "passwordkey_key", "_key1" })
                Assert.DoesNotContain(secret, publicNames);
        }
        Assert.False(asm.GetType("VX.Core.StorageSecrets")!.IsPublic);
        Assert.True(Client.HostSettings.IsSecretKey("storage.aes.prefix.key"));
    }
}
