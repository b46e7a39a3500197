using System.Buffers.Binary;

namespace Truckline.Engine.Storage;

/// <summary>
/// Integer arrays as the bytes of a store entry: four little-endian bytes per element, no
/// header. The game keeps its progress arrays (stars per level, owned parts) this way.
/// </summary>
public static class IntArrayCodec
{
    /// <summary>The bytes of <paramref name="array"/>; null stays null.</summary>
    public static byte[]? ToBytes(int[]? array)
    {
        if (array == null) return null;
        var bytes = new byte[array.Length * 4];
        for (int i = 0; i < array.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), array[i]);
        return bytes;
    }

    /// <summary>
    /// The inverse of <see cref="ToBytes"/>. Trailing bytes that do not make up a whole element
    /// are ignored rather than read past the end.
    /// </summary>
    public static int[]? ToInts(byte[]? bytes)
    {
        if (bytes == null) return null;
        var array = new int[bytes.Length / 4];
        for (int i = 0; i < array.Length; i++)
            array[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(i * 4));
        return array;
    }
}
