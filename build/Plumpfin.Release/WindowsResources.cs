/*
 * Edits a published Windows program in memory and writes it back in one go. Apply finds the
 * resource section from the PE headers, Read flattens its tree into a list, the list's icon and
 * version entries are exchanged for new ones made by GroupIcon and VersionInfo, and Write lays the
 * list out as a new section. Apply then patches the header fields that depend on the section's
 * size, with the checksum last because it covers the rest of the file. Each refusal throws before
 * the file is written, so the program on disk is then unchanged.
 */
using System.Buffers.Binary;
using System.Text;

namespace Plumpfin.Release;

/// <summary>
/// Gives a Windows program its icon and version information, and makes it a window program rather than a console one. The SDK writes these into the program it starts
/// the game with only when it builds on Windows, so for a release made elsewhere we rewrite the program's
/// resource section ourselves: its resources are read, the icon and version replaced, the section written back
/// (it is the program's last section, so it may grow).
/// </summary>
public static class WindowsResources
{
    private const int RtIcon = 3, RtGroupIcon = 14, RtVersion = 16;
    private const int ResourceTable = 2;
    private const ushort WindowsGuiSubsystem = 2;

    private sealed record Resource(int Type, int Name, int Language, byte[] Data);

    /// <summary>Rewrites <paramref name="exe"/> with the given PNG icons (largest last) and version texts.</summary>
    public static void Apply(string exe, IReadOnlyList<(int Size, byte[] Png)> icons, string version, string product, string description)
    {
        var pe = File.ReadAllBytes(exe);
        // The value at 0x3C is the file offset of the PE signature. The signature's 4 bytes and
        // the 20-byte file header come before the optional header, hence the 24 below.
        int header = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(0x3C));
        if (pe.Length < header + 24 || !pe.AsSpan(header, 4).SequenceEqual("PE\0\0"u8)) throw new InvalidDataException(exe + " is not a Windows program");
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(header + 6));
        int optional = header + 24;
        int optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(header + 20));
        bool pe32Plus = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(optional)) == 0x20B;
        // The 64-bit form (0x20B) has wider fields, so its directories begin 16 bytes later; the
        // other fields used here, at 32, 36, 56, 64 and 68, lie at the same offsets in both forms.
        int directories = optional + (pe32Plus ? 112 : 96);
        int sectionAlignment = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(optional + 32));
        int fileAlignment = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(optional + 36));
        int sections = optional + optionalSize;

        // These are offsets of 40-byte section headers, -1 until found. A section that is last
        // both in memory and in the file can grow without moving another.
        int rsrc = -1, lastByAddress = -1, lastInFile = -1;
        uint highestAddress = 0, highestOffset = 0;
        for (int i = 0; i < sectionCount; i++)
        {
            int s = sections + i * 40;
            if (pe.AsSpan(s, 8).SequenceEqual(".rsrc\0\0\0"u8)) rsrc = s;
            uint address = BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(s + 12));
            uint offset = BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(s + 20));
            if (address >= highestAddress) { highestAddress = address; lastByAddress = s; }
            if (offset >= highestOffset) { highestOffset = offset; lastInFile = s; }
        }
        if (rsrc < 0 || rsrc != lastByAddress || rsrc != lastInFile)
            throw new InvalidDataException(exe + ": its resources are not its last section; left as it is");
        uint rva = BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(rsrc + 12));
        int rawSize = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(rsrc + 16));
        int rawOffset = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(rsrc + 20));
        // Whatever followed the section, such as a signature block, would be lost, since the
        // result below ends with the new section.
        if (rawOffset + rawSize < pe.Length) throw new InvalidDataException(exe + ": data after its resources; left as it is");

        var resources = new List<Resource>();
        Read(pe.AsSpan(rawOffset, rawSize), rva, 0, 0, [], resources);
        // The new entries take the language of the version block already there, or 0x0409 (US
        // English) when there is none.
        int language = resources.Find(r => r.Type == RtVersion)?.Language ?? 0x0409;
        resources.RemoveAll(r => r.Type is RtIcon or RtGroupIcon or RtVersion);
        // Ids count from 1 in list order; GroupIcon refers to the icons by the same numbers.
        for (int i = 0; i < icons.Count; i++) resources.Add(new Resource(RtIcon, i + 1, language, icons[i].Png));
        resources.Add(new Resource(RtGroupIcon, 1, language, GroupIcon(icons)));
        resources.Add(new Resource(RtVersion, 1, language, VersionInfo(version, product, description)));

        var section = Write(resources, rva);
        // Only the size in the file is rounded up: with an alignment of 512, a section of 1000
        // bytes takes 1024, the rest zeros, while its virtual size stays 1000.
        int newRaw = Align(section.Length, fileAlignment);
        var result = new byte[rawOffset + newRaw];
        pe.AsSpan(0, rawOffset).CopyTo(result);
        section.CopyTo(result, rawOffset);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(rsrc + 8), section.Length); // virtual size
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(rsrc + 16), newRaw);
        // The image ends where this section does, rounded up: rva 0x5000 and length 0x1234 give
        // 0x6234, which an alignment of 0x1000 makes 0x7000.
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(optional + 56), Align((int)rva + section.Length, sectionAlignment)); // image size
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(directories + ResourceTable * 8), rva);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(directories + ResourceTable * 8 + 4), section.Length);
        // a window program: started from Explorer, no console window opens beside the game
        BinaryPrimitives.WriteUInt16LittleEndian(result.AsSpan(optional + 68), WindowsGuiSubsystem);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(optional + 64), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(optional + 64), Checksum(result, optional + 64));
        File.WriteAllBytes(exe, result);
    }

    /// <summary>Walks the three levels of the resource tree (type, name, language); named entries are not ours to keep.</summary>
    private static void Read(ReadOnlySpan<byte> section, uint rva, int offset, int depth, int[] path, List<Resource> into)
    {
        // A directory is a 16-byte header, with the counts of named and numbered entries at 12 and
        // 14, then 8 bytes per entry.
        int named = BinaryPrimitives.ReadUInt16LittleEndian(section[(offset + 12)..]);
        int ids = BinaryPrimitives.ReadUInt16LittleEndian(section[(offset + 14)..]);
        for (int i = 0; i < named + ids; i++)
        {
            int entry = offset + 16 + i * 8;
            uint name = BinaryPrimitives.ReadUInt32LittleEndian(section[entry..]);
            uint target = BinaryPrimitives.ReadUInt32LittleEndian(section[(entry + 4)..]);
            // The high bit marks a name string instead of an id. Such an entry ends the rewrite
            // with an exception; it is not skipped.
            if ((name & 0x80000000) != 0) throw new InvalidDataException("named resources are not handled");
            int[] here = [.. path, (int)name];
            // Here the high bit marks a subdirectory, and the other bits are its offset from the
            // section's start. Depth is 0 for type, 1 for name, 2 for language; a directory below
            // that is left out.
            if ((target & 0x80000000) != 0)
            {
                if (depth < 2) Read(section, rva, (int)(target & 0x7FFFFFFF), depth + 1, here, into);
                continue;
            }
            // A leaf points at a data entry, whose first field is an address in the loaded image;
            // taking off rva makes it an offset in the section. With rva 0x5000, 0x5178 is offset
            // 0x178.
            uint dataRva = BinaryPrimitives.ReadUInt32LittleEndian(section[(int)target..]);
            int size = BinaryPrimitives.ReadInt32LittleEndian(section[((int)target + 4)..]);
            into.Add(new Resource(here[0], here[1], here[2], section.Slice((int)(dataRva - rva), size).ToArray()));
        }
    }

    /// <summary>
    /// Measures the directories, data entries and data first, so that the buffer is made once and
    /// each area's start is known. Four icons, one group and one version block, with nothing else,
    /// need 40 + 144 + 48 + 48 = 280 bytes of directories; six data entries of 16 bytes end at 376,
    /// where the data starts.
    /// </summary>
    private static byte[] Write(List<Resource> resources, uint rva)
    {
        // Windows expects ascending ids in each directory, so types, names and languages are
        // sorted when written.
        var types = resources.Select(r => r.Type).Distinct().Order().ToList();
        // sizes of the three directory levels, then the data entries, then the data
        int dirs = 16 + types.Count * 8;
        foreach (var t in types)
        {
            var names = resources.Where(r => r.Type == t).Select(r => r.Name).Distinct().ToList();
            dirs += 16 + names.Count * 8;
            foreach (var n in names) dirs += 16 + resources.Count(r => r.Type == t && r.Name == n) * 8;
        }
        int entries = dirs;
        int data = entries + resources.Count * 16;
        int total = data + resources.Sum(r => Align(r.Data.Length, 8));
        var section = new byte[total];
        // The three cursors run through the areas just measured, nextDir from behind the root
        // directory. A change to the layout has to be made in both passes.
        int nextDir = 16 + types.Count * 8, nextEntry = entries, nextData = data;
        Directory(section, 0, types.Count);
        for (int ti = 0; ti < types.Count; ti++)
        {
            var names = resources.Where(r => r.Type == types[ti]).Select(r => r.Name).Distinct().Order().ToList();
            int nameDir = nextDir;
            Entry(section, 16 + ti * 8, types[ti], nameDir, subdirectory: true);
            Directory(section, nameDir, names.Count);
            nextDir += 16 + names.Count * 8;
            for (int ni = 0; ni < names.Count; ni++)
            {
                var items = resources.Where(r => r.Type == types[ti] && r.Name == names[ni]).OrderBy(r => r.Language).ToList();
                int languageDir = nextDir;
                Entry(section, nameDir + 16 + ni * 8, names[ni], languageDir, subdirectory: true);
                Directory(section, languageDir, items.Count);
                nextDir += 16 + items.Count * 8;
                for (int li = 0; li < items.Count; li++)
                {
                    Entry(section, languageDir + 16 + li * 8, items[li].Language, nextEntry, subdirectory: false);
                    BinaryPrimitives.WriteUInt32LittleEndian(section.AsSpan(nextEntry), rva + (uint)nextData);
                    BinaryPrimitives.WriteInt32LittleEndian(section.AsSpan(nextEntry + 4), items[li].Data.Length);
                    items[li].Data.CopyTo(section, nextData);
                    nextEntry += 16;
                    nextData += Align(items[li].Data.Length, 8);
                }
            }
        }
        return section;
    }

    /// <summary>
    /// Only the count of numbered entries is set; the named count stays zero, as Read lets no named
    /// entry through.
    /// </summary>
    private static void Directory(byte[] section, int at, int idEntries) =>
        BinaryPrimitives.WriteUInt16LittleEndian(section.AsSpan(at + 14), (ushort)idEntries);

    private static void Entry(byte[] section, int at, int id, int target, bool subdirectory)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(section.AsSpan(at), (uint)id);
        BinaryPrimitives.WriteUInt32LittleEndian(section.AsSpan(at + 4), (uint)target | (subdirectory ? 0x80000000 : 0));
    }

    /// <summary>
    /// A 6-byte header, then 14 bytes per icon. Unlike in an .ico file, each entry ends with the
    /// 16-bit id of an icon resource, not with a file offset.
    /// </summary>
    private static byte[] GroupIcon(IReadOnlyList<(int Size, byte[] Png)> icons)
    {
        var group = new byte[6 + icons.Count * 14];
        BinaryPrimitives.WriteUInt16LittleEndian(group.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(group.AsSpan(4), (ushort)icons.Count);
        for (int i = 0; i < icons.Count; i++)
        {
            int e = 6 + i * 14;
            // Width and height have one byte each, where 0 stands for 256.
            group[e] = (byte)(icons[i].Size >= 256 ? 0 : icons[i].Size);
            group[e + 1] = group[e];
            BinaryPrimitives.WriteUInt16LittleEndian(group.AsSpan(e + 4), 1);
            BinaryPrimitives.WriteUInt16LittleEndian(group.AsSpan(e + 6), 32);
            BinaryPrimitives.WriteInt32LittleEndian(group.AsSpan(e + 8), icons[i].Png.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(group.AsSpan(e + 12), (ushort)(i + 1));
        }
        return group;
    }

    /// <summary>A VS_VERSIONINFO block: the fixed numbers, then the texts Explorer shows under Details.</summary>
    private static byte[] VersionInfo(string version, string product, string description)
    {
        // A suffix after '-' or '+' is cut, missing parts become 0, and so does a part that is not
        // a number up to 65535: "1.2.3-beta" gives 1, 2, 3, 0.
        var parts = version.Split('-', '+')[0].Split('.').Select(p => ushort.TryParse(p, out var n) ? n : (ushort)0).Concat([(ushort)0, (ushort)0, (ushort)0, (ushort)0]).Take(4).ToArray();
        var fixedInfo = new byte[52];
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo, 0xFEEF04BD);
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(4), 0x00010000);
        uint ms = (uint)(parts[0] << 16 | parts[1]), ls = (uint)(parts[2] << 16 | parts[3]);
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(8), ms);
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(12), ls);
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(16), ms);
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(20), ls);
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(24), 0x3F);
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(32), 0x00040004); // Windows NT, 32-bit API
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(36), 1); // an application

        // For text the value length counts UTF-16 characters with the closing zero, not bytes,
        // hence the + 1.
        var strings = new[]
        {
            ("CompanyName", product), ("FileDescription", description), ("FileVersion", version),
            ("InternalName", "Plumpfin.Desktop"), ("LegalCopyright", "the " + product + " developers"),
            ("OriginalFilename", "Plumpfin.Desktop.exe"), ("ProductName", product), ("ProductVersion", version),
        }.Select(s => Block(s.Item1, Utf16(s.Item2 + "\0"), text: true, s.Item2.Length + 1)).ToArray();
        // The key spells the pair written under Translation below: language 0409, then code page
        // 04B0, which is 1200. Both must change together.
        var table = Block("040904B0", [], text: true, 0, strings);
        var stringInfo = Block("StringFileInfo", [], text: true, 0, table);
        var translation = new byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(translation, 0x0409);
        BinaryPrimitives.WriteUInt16LittleEndian(translation.AsSpan(2), 1200);
        var varInfo = Block("VarFileInfo", [], text: true, 0, Block("Translation", translation, text: false, 4));
        return Block("VS_VERSION_INFO", fixedInfo, text: false, fixedInfo.Length, stringInfo, varInfo);
    }

    /// <summary>One node: length, value length, type, its key, padding to 32 bits, its value, then its children.</summary>
    private static byte[] Block(string key, byte[] value, bool text, int valueLength, params byte[][] children)
    {
        var b = new MemoryStream();
        b.Write(new byte[6]);
        b.Write(Utf16(key + "\0"));
        Pad(b);
        b.Write(value);
        // Each child is built on its own with offsets from 0; placing it on a multiple of 4 keeps
        // its inner padding right. The padding between children counts in the parent's length, not
        // in the child's.
        foreach (var child in children)
        {
            Pad(b);
            b.Write(child);
        }
        var bytes = b.ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)bytes.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2), (ushort)valueLength);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), (ushort)(text ? 1 : 0));
        return bytes;
    }

    private static void Pad(MemoryStream b)
    {
        while (b.Length % 4 != 0) b.WriteByte(0);
    }

    private static byte[] Utf16(string s) => Encoding.Unicode.GetBytes(s);

    private static int Align(int n, int to) => (n + to - 1) / to * to;

    /// <summary>The PE image checksum: 16-bit one's-complement sum of the file, skipping the checksum field, plus its length.</summary>
    private static uint Checksum(byte[] file, int checksumAt)
    {
        ulong sum = 0;
        for (int i = 0; i + 1 < file.Length; i += 2)
        {
            if (i == checksumAt || i == checksumAt + 2) continue;
            sum += BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(i));
            // Adds the carry back in, so that 0xFFFF + 0x0002 = 0x10001 becomes 0x0002.
            sum = (sum & 0xFFFF) + (sum >> 16);
        }
        if (file.Length % 2 == 1) sum += file[^1];
        sum = (sum & 0xFFFF) + (sum >> 16);
        return (uint)sum + (uint)file.Length;
    }
}
