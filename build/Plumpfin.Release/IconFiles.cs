using System.Buffers.Binary;

namespace Plumpfin.Release;

/// <summary>The icon's containers for macOS (.icns) and Windows (.ico), both holding PNG pictures.</summary>
public static class IconFiles
{
    /// <summary>An .icns with the 256 × 256 picture as its "ic08" entry (PNG inside, as macOS reads since 10.7).</summary>
    public static byte[] Icns(byte[] png256)
    {
        var file = new byte[8 + 8 + png256.Length];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), file.Length);
        "ic08"u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(12), 8 + png256.Length);
        png256.CopyTo(file, 16);
        return file;
    }

    /// <summary>An .ico with one 256 × 256 PNG entry (Windows Vista and later read PNG entries).</summary>
    public static byte[] Ico(byte[] png256)
    {
        var file = new byte[6 + 16 + png256.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), 1); // one picture
        // width and height 0 mean 256
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6 + 4), 1); // planes
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6 + 6), 32); // bits per pixel
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(6 + 8), png256.Length);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(6 + 12), 6 + 16);
        png256.CopyTo(file, 6 + 16);
        return file;
    }
}
