namespace VX.Core
{
    /// <summary>
    /// Decryption of resource contents (AES-128-CBC, PKCS#7) and the switches the hot update sets
    /// from the list flag line. The keys and the IV are settings and stay internal.
    /// </summary>
    public static class AES
    {
        public enum EncodeCodeType { LuaExcel, AllRes, None }

        private static bool needAES = true;
        private static string packageVersionKey = "";
        private static string newVersionKey = "";
        private static EncodeCodeType encodeCode = EncodeCodeType.None;
        /// <summary>The key text of the last decryption; never written anywhere else.</summary>
        internal static string? password;
        internal static readonly byte[] emptyBytes = Array.Empty<byte>();

        /// <summary>Contents are decrypted and names follow the encrypted layout (on at start).</summary>
        public static bool NeedAES { get => needAES; set => needAES = value; }
        /// <summary>Version key of the packed resources ("" and "00" mean none).</summary>
        public static string PackageVersionKey { get => packageVersionKey; set => packageVersionKey = value ?? ""; }
        /// <summary>Version key of the downloaded resources ("" and "00" mean none).</summary>
        public static string NewVersionKey { get => newVersionKey; set => newVersionKey = value ?? ""; }
        public static EncodeCodeType EncodeCode { get => encodeCode; set => encodeCode = value; }

        internal static string passwordkey => StorageSecrets.BaseKey;
        internal static string passwordkey_key => StorageSecrets.KeyPrefix;
        internal static byte[] _key1 => StorageSecrets.Iv;

        /// <summary>
        /// The plain contents of a resource. With decryption off the input comes back unchanged;
        /// empty input gives an empty array. Throws CryptographicException for data that is not a
        /// whole number of blocks, a padding that does not check out (wrong key) or a key text
        /// that is not 16 bytes.
        /// </summary>
        public static byte[] AESDecrypt(string? relativePath, byte[]? data, string? versionKey)
        {
            if (!needAES) return data ?? emptyBytes;
            if (data == null || data.Length == 0) return emptyBytes;
            password = StorageSecrets.KeyText(versionKey);
            return StorageSecrets.Decrypt(data, password);
        }

        /// <summary>The packer's side of <see cref="AESDecrypt"/>: encrypts with the key for a version key.</summary>
        internal static byte[] AESEncrypt(byte[] data, string? versionKey) =>
            StorageSecrets.Encrypt(data, StorageSecrets.KeyText(versionKey));

        // The switches come from the list flag line of one run.
        static AES() => Engine.Runtime.WorldReset += ResetState;

        internal static void ResetState()
        {
            needAES = true;
            packageVersionKey = "";
            newVersionKey = "";
            encodeCode = EncodeCodeType.None;
            password = null;
        }
    }
}

/// <summary>The second copy of resource decryption, with its own switches (used by the SDK bridge side).</summary>
public static class AES
{
    public enum EncodeCodeType { LuaExcel, AllRes, None }

    private static bool needAES = true;
    private static string packageVersionKey = "";
    private static string newVersionKey = "";
    private static EncodeCodeType encodeCode = EncodeCodeType.None;
    internal static string? password;
    internal static readonly byte[] emptyBytes = Array.Empty<byte>();

    public static bool NeedAES { get => needAES; set => needAES = value; }
    public static string PackageVersionKey { get => packageVersionKey; set => packageVersionKey = value ?? ""; }
    public static string NewVersionKey { get => newVersionKey; set => newVersionKey = value ?? ""; }
    public static EncodeCodeType EncodeCode { get => encodeCode; set => encodeCode = value; }

    public static byte[] AESDecrypt(string? relativePath, byte[]? data, string? versionKey)
    {
        if (!needAES) return data ?? emptyBytes;
        if (data == null || data.Length == 0) return emptyBytes;
        password = VX.Core.StorageSecrets.KeyText(versionKey);
        return VX.Core.StorageSecrets.Decrypt(data, password);
    }

    static AES() => Engine.Runtime.WorldReset += ResetState;

    private static void ResetState()
    {
        needAES = true;
        packageVersionKey = "";
        newVersionKey = "";
        encodeCode = EncodeCodeType.None;
        password = null;
    }
}
