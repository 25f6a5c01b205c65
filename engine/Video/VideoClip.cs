using System.Buffers.Binary;
using Engine.Net;

namespace Engine.Video;

/// <summary>
/// A video clip: a size, a frame rate and its frames. Clips are stored in a small format of our own
/// ("GVF1"), frame by frame run-length coded so a clip of flat colours stays small:
/// <code>
/// "GVF1"  u16 width  u16 height  f32 frames per second  u32 frame count      (little-endian)
/// per frame: u32 byte length, then runs of [u8 count 1..255][r g b a] covering width × height
///            pixels, bottom row first
/// </code>
/// Frames are decoded on demand; a file that is short, oversized or whose runs do not cover the
/// picture exactly is refused as a whole when it is read.
/// </summary>
[ScriptExport]
public sealed class VideoClip : EngineObject
{
    public static ReadOnlySpan<byte> Magic => "GVF1"u8;
    public const int MaxSide = 4096;
    public const int MaxFrames = 1_000_000;
    private const int HeaderSize = 16;

    private readonly byte[]? data;
    private readonly int[]? offsets;
    private readonly Func<int, int, int, Color32>? generator;

    public int width { get; }
    public int height { get; }
    public float frameRate { get; }
    public int frameCount { get; }
    /// <summary>Length in seconds: frame count / frame rate.</summary>
    public double length => frameCount / (double)frameRate;
    /// <summary>Where the clip was read from, when it came from a file.</summary>
    public string originalPath { get; private set; } = "";

    private VideoClip(string name, int w, int h, float fps, int frames, byte[]? data, int[]? offsets, Func<int, int, int, Color32>? generator)
    {
        this.name = name;
        width = w; height = h; frameRate = fps; frameCount = frames;
        this.data = data; this.offsets = offsets; this.generator = generator;
    }

    /// <summary>A clip whose frames are made on demand: <paramref name="pixel"/>(frame, x, y), y from the bottom.</summary>
    public static VideoClip Generate(string name, int width, int height, float frameRate, int frameCount, Func<int, int, int, Color32> pixel)
    {
        Check(width, height, frameRate, frameCount);
        ArgumentNullException.ThrowIfNull(pixel);
        return new VideoClip(name, width, height, frameRate, frameCount, null, null, pixel);
    }

    private static void Check(int w, int h, float fps, int frames)
    {
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) throw new InvalidDataException($"video size {w}x{h}");
        if (!(fps > 0 && fps <= 1000)) throw new InvalidDataException($"video frame rate {fps}");
        if (frames <= 0 || frames > MaxFrames) throw new InvalidDataException($"video frame count {frames}");
    }

    /// <summary>Reads a clip from its bytes. Throws <see cref="InvalidDataException"/> when they are not a whole clip.</summary>
    public static VideoClip Decode(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < HeaderSize || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) throw new InvalidDataException("not a video clip");
        int w = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4));
        int h = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(6));
        float fps = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(8));
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
        if (count > MaxFrames) throw new InvalidDataException($"video frame count {count}");
        Check(w, h, fps, (int)count);
        var offsets = new int[count];
        long pos = HeaderSize;
        long pixels = (long)w * h;
        for (int f = 0; f < count; f++)
        {
            if (pos + 4 > bytes.Length) throw new InvalidDataException($"video frame {f} missing");
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)pos));
            pos += 4;
            if (len % 5 != 0 || pos + len > bytes.Length) throw new InvalidDataException($"video frame {f} cut short");
            long covered = 0;
            for (long i = pos; i < pos + len; i += 5)
            {
                if (bytes[i] == 0) throw new InvalidDataException($"video frame {f}: empty run");
                covered += bytes[i];
            }
            if (covered != pixels) throw new InvalidDataException($"video frame {f} covers {covered} of {pixels} pixels");
            offsets[f] = (int)pos;
            pos += len;
        }
        if (pos != bytes.Length) throw new InvalidDataException("video clip has trailing bytes");
        return new VideoClip(name, w, h, fps, (int)count, bytes, offsets, null);
    }

    /// <summary>Reads a clip from a file path, a "file://" URL or a package ("jar:file://...!/") URL.</summary>
    public static VideoClip Load(string url)
    {
        byte[] bytes;
        if (Path.IsPathFullyQualified(url)) bytes = File.ReadAllBytes(url);
        else
        {
            var target = UrlResolver.Resolve(url);
            switch (target.Kind)
            {
                case UrlKind.File:
                    bytes = File.ReadAllBytes(target.FilePath!);
                    break;
                case UrlKind.Package:
                {
                    using var s = PackageFiles.Open(target.PackagePath!, target.Entry!) ?? throw new FileNotFoundException("no such entry in the package", url);
                    using var ms = new MemoryStream();
                    s.CopyTo(ms);
                    bytes = ms.ToArray();
                    break;
                }
                case UrlKind.Invalid:
                    throw new InvalidDataException(target.Error ?? "bad video URL");
                default:
                    throw new NotSupportedException("videos play from local files only");
            }
        }
        var clip = Decode(bytes, Path.GetFileNameWithoutExtension(url));
        clip.originalPath = url;
        return clip;
    }

    /// <summary>Writes frame <paramref name="index"/> (clamped) into <paramref name="into"/>, bottom row first.</summary>
    public void DecodeFrame(int index, Color32[] into)
    {
        if (into.Length < width * height) throw new ArgumentException($"need {width * height} pixels");
        index = Math.Clamp(index, 0, frameCount - 1);
        if (generator != null)
        {
            for (int y = 0, k = 0; y < height; y++)
                for (int x = 0; x < width; x++) into[k++] = generator(index, x, y);
            return;
        }
        int pos = offsets![index];
        int len = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos - 4));
        int o = 0;
        for (int i = pos; i < pos + len; i += 5)
        {
            var c = new Color32(data![i + 1], data[i + 2], data[i + 3], data[i + 4]);
            into.AsSpan(o, data[i]).Fill(c);
            o += data[i];
        }
    }

    /// <summary>The clip in the stored format.</summary>
    public byte[] Encode()
    {
        var ms = new MemoryStream();
        Span<byte> head = stackalloc byte[HeaderSize];
        Magic.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(head[6..], (ushort)height);
        BinaryPrimitives.WriteSingleLittleEndian(head[8..], frameRate);
        BinaryPrimitives.WriteUInt32LittleEndian(head[12..], (uint)frameCount);
        ms.Write(head);
        var px = new Color32[width * height];
        var runs = new MemoryStream();
        Span<byte> len = stackalloc byte[4];
        for (int f = 0; f < frameCount; f++)
        {
            DecodeFrame(f, px);
            runs.SetLength(0);
            for (int i = 0; i < px.Length;)
            {
                int n = 1;
                while (i + n < px.Length && n < 255 && px[i + n].Equals(px[i])) n++;
                runs.WriteByte((byte)n);
                runs.WriteByte(px[i].r); runs.WriteByte(px[i].g); runs.WriteByte(px[i].b); runs.WriteByte(px[i].a);
                i += n;
            }
            BinaryPrimitives.WriteUInt32LittleEndian(len, (uint)runs.Length);
            ms.Write(len);
            runs.WriteTo(ms);
        }
        return ms.ToArray();
    }
}
