using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Brekko.Engine.Desktop;

/// <summary>
/// Addresses of functions inside the loaded raylib library that it does not export, read from the
/// library file's ELF symbol table and placed by the distance of an exported function from its own entry.
/// </summary>
internal sealed class RaylibSymbols
{
    private readonly Dictionary<string, ulong> values;
    private readonly long bias;

    private RaylibSymbols(Dictionary<string, ulong> values, long bias)
    {
        this.values = values;
        this.bias = bias;
    }

    /// <summary>The named functions of the raylib library mapped into this process; absent off Linux or without a symbol table.</summary>
    public static RaylibSymbols? Open(params string[] names)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var path = MappedPath();
        if (path == null) return null;
        var values = ReadFunctions(File.ReadAllBytes(path), [.. names, "InitWindow"]);
        if (!values.TryGetValue("InitWindow", out var initValue)) return null;
        if (!NativeLibrary.TryLoad(path, out var handle) || !NativeLibrary.TryGetExport(handle, "InitWindow", out var init)) return null;
        return new RaylibSymbols(values, (long)init - (long)initValue);
    }

    /// <summary>The function's address in this process, or zero when the table does not name it.</summary>
    public IntPtr Address(string name) => values.TryGetValue(name, out var v) ? (IntPtr)((long)v + bias) : IntPtr.Zero;

    private static string? MappedPath()
    {
        // The library is loaded by the first raylib call; the window is open by now.
        _ = typeof(Raylib).Assembly;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..].Trim();
            if (Path.GetFileName(path).StartsWith("libraylib.so", StringComparison.Ordinal)) return path;
        }
        return null;
    }

    // Only the wanted names are kept: the table holds thousands of functions, and turning each into a string and a
    // dictionary entry cost the window's first moments tens of milliseconds.
    private static Dictionary<string, ulong> ReadFunctions(byte[] elf, string[] names)
    {
        var result = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var wanted = names.Select(n => (Name: n, Bytes: Encoding.ASCII.GetBytes(n))).ToArray();
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return result;
        var span = elf.AsSpan();
        var shoff = (long)BitConverter.ToUInt64(elf, 0x28);
        int shentsize = BitConverter.ToUInt16(elf, 0x3A), shnum = BitConverter.ToUInt16(elf, 0x3C);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shentsize * shnum > elf.Length) return result;
        for (var i = 0; i < shnum; i++)
        {
            var sh = (int)(shoff + (long)i * shentsize);
            if (BitConverter.ToUInt32(elf, sh + 4) != 2) continue; // the full symbol table, not the dynamic one
            var offset = (long)BitConverter.ToUInt64(elf, sh + 24);
            var size = (long)BitConverter.ToUInt64(elf, sh + 32);
            var link = (int)BitConverter.ToUInt32(elf, sh + 40);
            var entsize = (long)BitConverter.ToUInt64(elf, sh + 56);
            if (link >= shnum || entsize < 24 || offset < 0 || offset + size > elf.Length) continue;
            var str = (int)(shoff + (long)link * shentsize);
            var strOffset = (long)BitConverter.ToUInt64(elf, str + 24);
            var strSize = (long)BitConverter.ToUInt64(elf, str + 32);
            if (strOffset < 0 || strOffset + strSize > elf.Length) continue;
            for (var e = offset; e + entsize <= offset + size; e += entsize)
            {
                var type = elf[e + 4] & 0xF;
                if (type != 2) continue; // functions only
                var name = BitConverter.ToUInt32(elf, (int)e);
                var value = BitConverter.ToUInt64(elf, (int)e + 8);
                if (name >= strSize || value == 0) continue;
                var start = (int)(strOffset + name);
                var end = span[start..(int)(strOffset + strSize)].IndexOf((byte)0);
                if (end <= 0) continue;
                var found = span.Slice(start, end);
                foreach (var (n, bytes) in wanted)
                    if (found.SequenceEqual(bytes)) { result.TryAdd(n, value); break; }
            }
        }
        return result;
    }
}
