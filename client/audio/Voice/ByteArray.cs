namespace VX.Core;

/// <summary>A byte array handed to the scripts in callbacks.</summary>
public class ByteArray
{
    public byte[] data;

    public ByteArray() => data = Array.Empty<byte>();

    public ByteArray(byte[] data) => this.data = data ?? Array.Empty<byte>();
}
