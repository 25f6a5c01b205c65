namespace VX.Core
{
    /// <summary>
    /// Stored resource names and request digests, as used by the hot update, the loaders and the
    /// framework's HTTP client. The salts are settings and stay internal.
    /// </summary>
    public static class Md5
    {
        private static bool needMD5 = true;
        /// <summary>The salt of the last hashing call (file-name salt, or salt + version key).</summary>
        internal static string? mixFileNameKey;
        internal static string? httpResKey;

        /// <summary>Names are hashed (on at start).</summary>
        public static bool NeedMD5 { get => needMD5; set => needMD5 = value; }

        /// <summary>The file-name salt of the build.</summary>
        internal static string mixKey => StorageSecrets.NameSalt;

        /// <summary>
        /// The stored name of a resource path. Backslashes in the directory become slashes first.
        /// With decryption on, resources outside "lua" directories lie flat under the digest of
        /// their whole path; otherwise the directory is kept and only the base name is hashed.
        /// </summary>
        public static string ChangeFileNameToMd5(string? name, string? versionKey, bool withExtension)
        {
            var r = StorageSecrets.StoredName(name, versionKey, withExtension, needMD5, AES.NeedAES, slashDirectory: true, out var salt);
            if (needMD5) mixFileNameKey = salt;
            return r;
        }

        /// <summary>The salted digest that signs HTTP requests: 32 lowercase hexadecimal digits.</summary>
        public static string GetResInfoMd5(string? text) => StorageSecrets.Md5Hex(text ?? "", StorageSecrets.RequestSalt);

        // The switches come from the list flag line of one run.
        static Md5() => Engine.Runtime.WorldReset += ResetState;

        internal static void ResetState() { needMD5 = true; mixFileNameKey = null; }
    }
}

/// <summary>
/// The second copy of the name and digest rules, used by the SDK bridge and the scripts' HTTP
/// client; it keeps its own switches and leaves backslashes in directories as they are.
/// </summary>
public static class Md5
{
    private static bool needMD5 = true;
    internal static string? mixFileNameKey;
    internal static string? httpResKey;

    public static bool NeedMD5 { get => needMD5; set => needMD5 = value; }

    internal static string mixKey => VX.Core.StorageSecrets.NameSalt;

    public static string ChangeFileNameToMd5(string? name, string? versionKey, bool withExtension)
    {
        var r = VX.Core.StorageSecrets.StoredName(name, versionKey, withExtension, needMD5, AES.NeedAES, slashDirectory: false, out var salt);
        if (needMD5) mixFileNameKey = salt;
        return r;
    }

    public static string GetResInfoMd5(string? text) => VX.Core.StorageSecrets.Md5Hex(text ?? "", VX.Core.StorageSecrets.RequestSalt);

    static Md5() => Engine.Runtime.WorldReset += ResetState;

    private static void ResetState() { needMD5 = true; mixFileNameKey = null; }
}
