using System.Runtime.InteropServices;
using System.Text;

namespace Plumpfin.Tests;

/// <summary>Files as a damaged disk or a hostile folder holds them.</summary>
public static class TestFiles
{
    /// <summary>Text as UTF-8 and numbers as single bytes, in order: <c>Bytes("{\"a\":\"", 0xFF, "\"}")</c> holds a flipped bit.</summary>
    public static byte[] Bytes(params object[] parts)
    {
        var bytes = new List<byte>();
        foreach (var part in parts)
            if (part is string text) bytes.AddRange(Encoding.UTF8.GetBytes(text));
            else bytes.Add((byte)(int)part);
        return bytes.ToArray();
    }

    /// <summary>Makes a named pipe at <paramref name="path"/> (Linux and macOS).</summary>
    public static void Fifo(string path) => Assert.Equal(0, mkfifo(path, 0x180));

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, int mode);
}
