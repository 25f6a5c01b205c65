using System.Text.RegularExpressions;
using Engine;
using Engine.Platform;

namespace VX.Core;

/// <summary>
/// The voice-message files the scripts work with: a cache of WAV files under the voice directory
/// (res/msc/ of persistent storage), cleared by count and age, and the conversion of a stored
/// message into speech frames and of received frames into a stored message.
/// </summary>
/// <remarks>
/// A message name becomes a file name, so it is limited to letters, digits, '_' and '-' (at most 64);
/// any other name makes the operation fail with a log line and a default result.
/// </remarks>
[ScriptExport]
public partial class SoundMsgManager
{
    /// <summary>More entries than this in the voice directory and the whole cache is emptied.</summary>
    public const int MaxEntries = 100;

    /// <summary>Entries not accessed for this long are deleted by the clean-up.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromDays(2);

    public const int MaxNameLength = 64;

    public static SoundMsgManager? instance;

    /// <summary>Set and read by the scripts; the host never calls it.</summary>
    public Action<string, ByteArray>? callback;

    /// <summary>The local clock the age rule compares last-access times with (tests put their own).</summary>
    internal static Func<DateTime> Clock = static () => DateTime.Now;

    public static SoundMsgManager Instance => instance ??= new SoundMsgManager();

    public SoundMsgManager() { }

    public void Init() => CheckClearCache();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex NamePattern();

    /// <summary>Whether a script's message name may be used as a file name.</summary>
    internal static bool IsValidName(string? name) => name != null && NamePattern().IsMatch(name);

    /// <summary>The file of a message, or null (logged) when the name is refused.</summary>
    internal static string? MessagePath(string? name, string operation)
    {
        if (!IsValidName(name))
        {
            CustomDebug.LogWarning($"[voice] {operation}: refused message name \"{PathGuard.Printable(name)}\" (letters, digits, '_' and '-', at most {MaxNameLength})");
            return null;
        }
        if (RootProblem() is { } problem)
        {
            CustomDebug.LogWarning($"[voice] {operation}: no voice directory ({problem})");
            return null;
        }
        var path = PathManager.SoundPath(name);
        if (path == null) CustomDebug.LogWarning($"[voice] {operation}: \"{name}\" would leave the voice directory");
        return path;
    }

    /// <summary>Why the voice directory cannot be used (no usable storage root), or null.</summary>
    private static string? RootProblem() => PathGuard.CheckRoot(StorageHost.PersistentRoot);

    /// <summary>
    /// Creates the voice directory when missing; otherwise empties it when it holds more than
    /// <see cref="MaxEntries"/> entries, or deletes the entries not accessed for two days.
    /// </summary>
    public void CheckClearCache()
    {
        if (RootProblem() is { } problem)
        {
            CustomDebug.LogWarning("[voice] cache clean-up skipped: " + problem);
            return;
        }
        var dir = PathManager.SoundDirPath;
        if (!Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
            return;
        }
        var entries = new DirectoryInfo(dir).GetFileSystemInfos();
        if (entries.Length > MaxEntries)
        {
            ClearDir();
            return;
        }
        var limit = Clock() - MaxAge;
        foreach (var e in entries)
        {
            try
            {
                if (e.LastAccessTime >= limit) continue;
                if (e is DirectoryInfo) PathGuard.DeleteTree(StorageHost.PersistentRoot, e.FullName);
                else e.Delete();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                CustomDebug.LogWarning($"[voice] could not delete old entry {e.Name}: {ex.Message}");
            }
        }
    }

    /// <summary>Deletes the voice directory with everything in it and makes it again, empty.</summary>
    public void ClearDir()
    {
        if (RootProblem() is { } problem)
        {
            CustomDebug.LogWarning("[voice] cache wipe refused: " + problem);
            return;
        }
        var dir = PathManager.SoundDirPath;
        if (!PathGuard.DeleteTree(StorageHost.PersistentRoot, dir)) return;
        Directory.CreateDirectory(dir);
    }

    public string GetSoundDirect() => PathManager.SoundDirPath;

    public bool IsFileExist(string fileName)
    {
        var path = MessagePath(fileName, "IsFileExist");
        return path != null && File.Exists(path);
    }

    /// <summary>The message's length in whole seconds; a missing file raises an error.</summary>
    public int GetFileDura(string fileName)
    {
        var path = MessagePath(fileName, "GetFileDura");
        return path == null ? 0 : WavAmrnbTool.GetWAVDura(path);
    }

    /// <summary>The message as speech frames; a missing file raises an error.</summary>
    public byte[] GetFileData(string fileName)
    {
        var path = MessagePath(fileName, "GetFileData");
        return path == null ? Array.Empty<byte>() : WavAmrnbTool.GetEncodeWAVData(path);
    }

    /// <summary>
    /// Stores a received message: the frames decoded into a WAV file; without content, a raw
    /// recording already under the name gets its header.
    /// </summary>
    public void SaveFileData(string fileName, byte[]? content)
    {
        CheckClearCache();
        var path = MessagePath(fileName, "SaveFileData");
        if (path == null) return;
        if (content != null) WavAmrnbTool.DecodeAndWriteWavData(content, path);
        else if (File.Exists(path)) AddHeader(path);
    }

    /// <summary>Puts the WAV header in front of a raw recording stored under the name.</summary>
    public void PcmToWavFile(string fileName)
    {
        var path = MessagePath(fileName, "PcmToWavFile");
        if (path != null && File.Exists(path)) AddHeader(path);
    }

    private static void AddHeader(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (WavAmrnbTool.HasWavHeader(bytes))
        {
            CustomDebug.Log($"[voice] {Path.GetFileName(path)} already has a WAV header; left as it is");
            return;
        }
        WavAmrnbTool.ToWavBytes(bytes, path);
    }

    public void Destroy() => instance = null;
}
