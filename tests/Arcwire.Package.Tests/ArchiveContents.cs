/*
 * Reads a .zip or a gzipped tar into memory in one pass, so tests can ask about its files without
 * unpacking them to disk. Read picks the format by the path's ending, skips entries that are not
 * regular files and passes the others to Add. Add keeps the whole text of files it knows as text
 * by their names, and the first 4096 bytes of the others. Names, Has, Text and Head look files up
 * by full entry name, case-sensitively; Machine and PeSubsystem then interpret the bytes that Head
 * returns.
 */
using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;

namespace Arcwire.Package.Tests;

/// <summary>An archive's file names, each with its first bytes (enough to tell what machine a program is for).</summary>
public sealed class ArchiveContents
{
    /// <summary>
    /// Text files have a key here too, with an empty array, so Names and Has cover both kinds.
    /// </summary>
    private readonly Dictionary<string, byte[]> heads = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    public static ArchiveContents Read(string path)
    {
        var contents = new ArchiveContents();
        if (path.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(path);
            foreach (var e in zip.Entries)
            {
                // A zip marks a folder by a name that ends in a slash.
                if (e.FullName.EndsWith('/')) continue;
                using var s = e.Open();
                contents.Add(e.FullName, s);
            }
        }
        else
        {
            using var file = File.OpenRead(path);
            using var gz = new GZipStream(file, CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            while (tar.GetNextEntry() is { } e)
            {
                if (e.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
                // An entry without data has a null DataStream; the empty stream keeps such a file
                // in the listing with an empty head.
                contents.Add(e.Name, e.DataStream ?? Stream.Null);
            }
        }
        return contents;
    }

    private void Add(string name, Stream data)
    {
        bool text = name.EndsWith(".md", StringComparison.Ordinal) || name.EndsWith(".plist", StringComparison.Ordinal)
                    || name.EndsWith(".xml", StringComparison.Ordinal) || name.EndsWith(".desktop", StringComparison.Ordinal)
                    || name.EndsWith("LICENSE", StringComparison.Ordinal) || name.EndsWith(".sh", StringComparison.Ordinal);
        if (text)
        {
            using var reader = new StreamReader(data);
            texts[name] = reader.ReadToEnd();
            heads[name] = [];
            return;
        }
        // Enough for an ELF or Mach-O header and a PE header's offset, subsystem and machine.
        var head = new byte[4096];
        // A decompressing stream may return fewer bytes than asked for, so reading goes on until
        // the buffer is full or the data ends. Shorter files get a shorter head.
        int n = 0, got;
        while (n < head.Length && (got = data.Read(head, n, head.Length - n)) > 0) n += got;
        heads[name] = head[..n];
    }

    public IEnumerable<string> Names => heads.Keys;
    public bool Has(string name) => heads.ContainsKey(name);
    /// <summary>
    /// Works only for names that Add treats as text; a binary file's bytes come from Head.
    /// </summary>
    public string Text(string name) => texts.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException(name + " is not in the archive");
    public byte[] Head(string name) => heads.TryGetValue(name, out var h) ? h : throw new KeyNotFoundException(name + " is not in the archive");

    /// <summary>The machine a native file is built for: "x64", "arm64" or what the header says.</summary>
    public static string Machine(byte[] head)
    {
        // The two-byte machine field of an ELF header stands at offset 18, so 20 bytes must be
        // there.
        if (head.Length >= 20 && head[0] == 0x7F && head[1] == 'E' && head[2] == 'L' && head[3] == 'F')
            return BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(18)) switch { 0x3E => "x64", 0xB7 => "arm64", var m => $"elf-{m:x}" };
        // The magic number of a 64-bit little-endian Mach-O file; the CPU type follows in the next
        // four bytes.
        if (head.Length >= 8 && BinaryPrimitives.ReadUInt32LittleEndian(head) == 0xFEEDFACF)
            return MachCpu(BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4)));
        if (head.Length >= 8 && BinaryPrimitives.ReadUInt32BigEndian(head) == 0xCAFEBABE)
        {
            // A universal Mach-O: the architectures it holds.
            int count = (int)BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(4));
            // Each architecture record takes 20 bytes from offset 8 and begins with its CPU type,
            // so the second is read at 28. The cap of 8 keeps a wrong count from running far
            // through the head, and sorting makes the result independent of record order:
            // "universal:arm64+x64".
            var cpus = Enumerable.Range(0, Math.Min(count, 8)).Select(i => MachCpu(BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(8 + i * 20))));
            return "universal:" + string.Join('+', cpus.Order(StringComparer.Ordinal));
        }
        if (head.Length >= 64 && head[0] == 'M' && head[1] == 'Z')
        {
            // Offset 0x3C holds the position of the PE signature, and the machine field follows
            // its four bytes. A header that lies beyond the kept head gives "unknown".
            int pe = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(0x3C));
            if (pe + 6 <= head.Length && head[pe] == 'P' && head[pe + 1] == 'E')
                return BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(pe + 4)) switch { 0x8664 => "x64", 0xAA64 => "arm64", var m => $"pe-{m:x}" };
        }
        return "unknown";
    }

    /// <summary>A PE program's subsystem: 2 a window program, 3 a console program.</summary>
    public static int PeSubsystem(byte[] head)
    {
        int pe = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(0x3C));
        // The signature takes 4 bytes and the file header 20, and the subsystem stands 68 bytes
        // into the optional header. With the signature at 128 the read is at 220. The head must
        // come from a PE file, since the signature is not checked here.
        return BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(pe + 24 + 68));
    }

    private static string MachCpu(uint cpu) => cpu switch { 0x01000007 => "x64", 0x0100000C => "arm64", _ => $"macho-{cpu:x}" };
}
