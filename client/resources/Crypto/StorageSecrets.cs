using System.Security.Cryptography;
using System.Text;
using Client;

namespace VX.Core;

/// <summary>
/// The salts, keys and initialisation vector of resource names, request digests and resource
/// decryption. They come from the settings (settings/storage.json, overridable from the
/// environment) and never leave this assembly: nothing here is public, nothing is logged.
/// </summary>
internal static class StorageSecrets
{
    internal const string NameSaltKey = "storage.name.salt";
    internal const string RequestSaltKey = "storage.request.salt";
    internal const string AesKeyKey = "storage.aes.key";
    internal const string AesPrefixKey = "storage.aes.prefix.key";
    internal const string AesIvKey = "storage.aes.iv";

    internal static string NameSalt => HostSettings.Get(NameSaltKey);
    internal static string RequestSalt => HostSettings.Get(RequestSaltKey);
    internal static string BaseKey => HostSettings.Get(AesKeyKey);
    internal static string KeyPrefix => HostSettings.Get(AesPrefixKey);

    /// <summary>The IV: 32 hexadecimal digits in the settings; a wrong value gives an IV the cipher refuses.</summary>
    internal static byte[] Iv
    {
        get
        {
            var hex = HostSettings.Get(AesIvKey);
            try { return Convert.FromHexString(hex); }
            catch (FormatException) { return Array.Empty<byte>(); }
        }
    }

    /// <summary>MD5 of the UTF-8 bytes of a + b, as 32 lowercase hexadecimal digits.</summary>
    internal static string Md5Hex(string a, string b)
    {
        int len = Encoding.UTF8.GetMaxByteCount(a.Length + b.Length);
        byte[]? rented = null;
        Span<byte> buf = len <= 1024 ? stackalloc byte[len] : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(len));
        int n = Encoding.UTF8.GetBytes(a, buf);
        n += Encoding.UTF8.GetBytes(b, buf[n..]);
        Span<byte> hash = stackalloc byte[16];
        MD5.HashData(buf[..n], hash);
        if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>The key text for a version key: the base key, or the prefix followed by the version key.</summary>
    internal static string KeyText(string? versionKey) =>
        string.IsNullOrEmpty(versionKey) || versionKey == "00" ? BaseKey : KeyPrefix + versionKey;

    internal static string NameSaltFor(string? versionKey)
    {
        // Asked once per stored name: the salt of the last version key is kept until the settings move.
        var last = lastSalt;
        int generation = HostSettings.Generation;
        if (last != null && last.Generation == generation && string.Equals(last.VersionKey, versionKey, StringComparison.Ordinal)) return last.Salt;
        var salt = string.IsNullOrEmpty(versionKey) || versionKey == "00" ? NameSalt : NameSalt + versionKey;
        lastSalt = new SaltFor(generation, versionKey, salt);
        return salt;
    }

    private sealed record SaltFor(int Generation, string? VersionKey, string Salt);
    private static volatile SaltFor? lastSalt;

    /// <summary>AES-128-CBC with PKCS#7 padding. Throws CryptographicException for a key that is not 16 bytes.</summary>
    internal static Aes MakeCipher(string keyText)
    {
        var key = Encoding.UTF8.GetBytes(keyText);
        var iv = Iv;
        if (key.Length != 16) throw new CryptographicException("resource key must be 16 bytes");
        if (iv.Length != 16) throw new CryptographicException("resource IV must be 16 bytes");
        var aes = Aes.Create();
        aes.KeySize = 128;
        aes.Key = key;
        return aes;
    }

    internal static byte[] Decrypt(byte[] data, string keyText)
    {
        using var aes = MakeCipher(keyText);
        return aes.DecryptCbc(data, Iv, PaddingMode.PKCS7);
    }

    internal static byte[] Encrypt(byte[] data, string keyText)
    {
        using var aes = MakeCipher(keyText);
        return aes.EncryptCbc(data, Iv, PaddingMode.PKCS7);
    }

    /// <summary>
    /// The stored name of a resource path (the salted-MD5 rule shared by both copies of the
    /// facility; <paramref name="slashDirectory"/> selects the copy that normalises backslashes).
    /// </summary>
    internal static string StoredName(string? name, string? versionKey, bool withExtension, bool needMd5, bool needAes,
        bool slashDirectory, out string salt)
    {
        name ??= "";
        // Without hashing the name is used as written: no salt (a settings read) and no pieces to cut.
        if (!needMd5 && withExtension) { salt = ""; return name; }
        if (!needMd5)
        {
            salt = "";
            int cut = name.LastIndexOf('/');
            string dir = cut < 0 ? "" : name[..cut];
            string leaf = cut < 0 ? name : name[(cut + 1)..];
            int period = leaf.LastIndexOf('.');
            if (slashDirectory) dir = dir.Replace('\\', '/');
            return dir + "/" + (period < 0 ? leaf : leaf[..period]);
        }
        salt = NameSaltFor(versionKey);
        int flags = (withExtension ? 1 : 0) | (needAes ? 2 : 0) | (slashDirectory ? 4 : 0);
        ref var slot = ref StoredNames[(name.GetHashCode() ^ flags) & (StoredNames.Length - 1)];
        var known = Volatile.Read(ref slot);
        if (known != null && known.Flags == flags && string.Equals(known.Name, name, StringComparison.Ordinal)
            && string.Equals(known.Salt, salt, StringComparison.Ordinal)) return known.Result;
        var made = HashedName(name, salt, withExtension, needAes, slashDirectory);
        Volatile.Write(ref slot, new StoredNameEntry(name, salt, flags, made));
        return made;
    }

    // The loaders ask for the same few thousand names again and again (every load, every source tried):
    // the digest of a name under a salt never changes, so it is kept. One entry per slot, the newest
    // name wins it: a look-up and a miss each cost next to nothing beside the digest, with no locks and
    // no table to clear or regrow.
    private sealed record StoredNameEntry(string Name, string Salt, int Flags, string Result);
    private static readonly StoredNameEntry?[] StoredNames = new StoredNameEntry?[16384];

    private static string HashedName(string name, string salt, bool withExtension, bool needAes, bool slashDirectory)
    {
        var whole = name.AsSpan();
        int slash = whole.LastIndexOf('/');
        var directory = slash < 0 ? ReadOnlySpan<char>.Empty : whole[..slash];
        var file = slash < 0 ? whole : whole[(slash + 1)..];
        int dot = file.LastIndexOf('.');
        var baseName = dot < 0 ? file : file[..dot];
        var ext = dot < 0 ? ReadOnlySpan<char>.Empty : file[dot..];
        if (slashDirectory && directory.Contains('\\')) directory = directory.ToString().Replace('\\', '/');
        bool luaDir = directory.IndexOf("lua", StringComparison.Ordinal) >= 0;
        bool flat = needAes && !luaDir;
        Span<char> digest = stackalloc char[32];
        if (flat) Md5Hex(directory, "/", baseName, salt, digest);
        else Md5Hex(baseName, default, default, salt, digest);
        string result = flat
            ? (withExtension ? string.Concat(digest, ext) : new string(digest))
            : (withExtension ? string.Concat(directory, "/", digest, ext) : string.Concat(directory, "/", digest));
        return result;
    }

    /// <summary>MD5 of the UTF-8 bytes of a + b + c + d, as 32 lowercase hexadecimal digits written to <paramref name="hex"/>.</summary>
    private static void Md5Hex(ReadOnlySpan<char> a, ReadOnlySpan<char> b, ReadOnlySpan<char> c, ReadOnlySpan<char> d, Span<char> hex)
    {
        int len = Encoding.UTF8.GetMaxByteCount(a.Length + b.Length + c.Length + d.Length);
        byte[]? rented = null;
        Span<byte> buf = len <= 1024 ? stackalloc byte[len] : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(len));
        int n = Encoding.UTF8.GetBytes(a, buf);
        n += Encoding.UTF8.GetBytes(b, buf[n..]);
        n += Encoding.UTF8.GetBytes(c, buf[n..]);
        n += Encoding.UTF8.GetBytes(d, buf[n..]);
        Span<byte> hash = stackalloc byte[16];
        MD5.HashData(buf[..n], hash);
        if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        Convert.TryToHexStringLower(hash, hex, out _);
    }
}
