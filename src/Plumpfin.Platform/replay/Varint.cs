/*
 * Packs unsigned 32-bit values into one to five bytes, the high bit of each byte marking that
 * another follows.
 */
namespace Plumpfin.Platform.Replay;

/// <summary>Unsigned LEB128: seven bits a byte, low first.</summary>
internal static class Varint
{
    public static void Write(Stream s, uint value)
    {
        while (value >= 0x80)
        {
            // The cast to byte drops the higher bits, so 300 becomes 0xAC, then 0x02.
            s.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        s.WriteByte((byte)value);
    }

    public static int Write(Span<byte> into, uint value)
    {
        int n = 0;
        while (value >= 0x80)
        {
            into[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        into[n++] = (byte)value;
        return n;
    }

    public static bool TryRead(ReadOnlySpan<byte> from, out uint value, out int used)
    {
        value = 0;
        used = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (used >= from.Length) return false;
            byte b = from[used++];
            value |= (uint)(b & 0x7F) << shift;
            // A fifth byte supplies only bits 28 to 31, so 16 or more would overflow and is
            // refused.
            if ((b & 0x80) == 0) return shift < 28 || b < 16;
        }
        return false;
    }
}
