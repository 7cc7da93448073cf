using System.Buffers.Binary;

namespace Plumpfin.Release;

/// <summary>The icon's container for macOS (.icns), holding the PNG picture.</summary>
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
}
