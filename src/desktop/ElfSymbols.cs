using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tessel.Desktop;

/// <summary>
/// Reads the addresses of named functions from a 64-bit little-endian ELF file's full symbol
/// table (.symtab), which holds the library-internal functions that the exported table leaves out.
/// Only the file's header, its section table and the symbol and string tables are read, into
/// memory of their own that is freed at once: the window library is some megabytes, the tables a
/// tenth of that, and nothing of it is left for the collector.
/// </summary>
internal static unsafe class ElfSymbols
{
    private const int SectionSymbolTable = 2;
    private const int SymbolSize = 24;
    private const int FunctionType = 2;
    private const int HeaderSize = 64, SectionHeaderSize = 64;

    /// <summary>
    /// The address of each of <paramref name="names"/> that the file defines as a function, relative
    /// to the library's load address; names it lacks are left out. Empty for a file that is not
    /// such an ELF file or has no full symbol table (a stripped library).
    /// </summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(names.Count);
        try
        {
            using var file = File.OpenHandle(path);
            Read(file, names, found);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or ArgumentException or OverflowException or OutOfMemoryException)
        {
            found.Clear();
        }
        return found;
    }

    private static void Read(SafeFileHandle file, IReadOnlyCollection<string> names, Dictionary<string, ulong> found)
    {
        long length = RandomAccess.GetLength(file);
        Span<byte> header = stackalloc byte[HeaderSize];
        if (!Fill(file, header, 0, length)) return;
        // ELF magic, 64-bit class, little-endian data.
        if (header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1) return;
        long sectionsAt = checked((long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]));
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        if (sectionSize < SectionHeaderSize) return;
        Span<byte> section = stackalloc byte[SectionHeaderSize];
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < sectionCount; i++)
        {
            if (!Fill(file, section, checked(sectionsAt + (long)i * sectionSize), length)) return;
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SectionSymbolTable) continue;
            var (symbolsAt, symbolsSize) = Place(section);
            long link = BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
            if (!Fill(file, section, checked(sectionsAt + link * sectionSize), length)) return;
            var (stringsAt, stringsSize) = Place(section);
            using var symbols = new Buffer(symbolsSize);
            using var strings = new Buffer(stringsSize);
            if (!Fill(file, symbols.Span, symbolsAt, length) || !Fill(file, strings.Span, stringsAt, length)) return;
            Match(symbols.Span, strings.Span, wanted, found);
            return;
        }
    }

    private static void Match(ReadOnlySpan<byte> symbols, ReadOnlySpan<byte> strings, HashSet<string> wanted, Dictionary<string, ulong> found)
    {
        for (int s = 0; s + SymbolSize <= symbols.Length; s += SymbolSize)
        {
            var symbol = symbols.Slice(s, SymbolSize);
            if ((symbol[4] & 0xF) != FunctionType) continue;
            ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            if (value == 0) continue;
            var name = strings[(int)BinaryPrimitives.ReadUInt32LittleEndian(symbol)..];
            int end = name.IndexOf((byte)0);
            if (end < 0) continue;
            string text = Encoding.ASCII.GetString(name[..end]);
            if (wanted.Contains(text)) found[text] = value;
        }
    }

    /// <summary>Where a section's contents lie in the file, and how long they are.</summary>
    private static (long at, int size) Place(ReadOnlySpan<byte> section) =>
        (checked((long)BinaryPrimitives.ReadUInt64LittleEndian(section[24..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[32..])));

    /// <summary>Reads exactly <paramref name="into"/>'s length at <paramref name="at"/>; false where the file ends first.</summary>
    private static bool Fill(SafeFileHandle file, Span<byte> into, long at, long length)
    {
        if (at < 0 || at > length - into.Length) return false;
        while (!into.IsEmpty)
        {
            int read = RandomAccess.Read(file, into, at);
            if (read <= 0) return false;
            into = into[read..];
            at += read;
        }
        return true;
    }

    /// <summary>Memory outside the collected heap, for one table.</summary>
    private readonly struct Buffer : IDisposable
    {
        private readonly byte* data;
        private readonly int size;

        public Buffer(int size)
        {
            this.size = size;
            data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, size));
        }

        public Span<byte> Span => new(data, size);

        public void Dispose() => NativeMemory.Free(data);
    }
}
