/*
 * Turns a NavGrid into JSON text and back. Save gets its text from Write, which stores the figures
 * as plain numbers and the four span arrays through Pack; Load reads a file and hands the text to
 * Read, which unpacks and checks the arrays, then has NavMeshBaker.Link rebuild the links before
 * the grid is made. The property names in Write and Read must match, and Pack and Unpack must stay
 * mirror images. Rejected content ends in Damaged, which logs and gives null, while Write and Save
 * let their exceptions through.
 */
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brekko.Engine.Navigation;

/// <summary>
/// The stored form of a <see cref="NavGrid"/>: a JSON document (kept beside the map's scene as
/// "Map.nav.json") with the bake figures and the grid's surfaces, deflated, in base64. A damaged or foreign document is
/// logged and read as nothing; it never throws.
/// </summary>
public static class NavGridDocument
{
    /// <summary>
    /// Read accepts only this exact number, so raising it turns stored documents into damaged ones,
    /// and NavMeshSurface then bakes at start instead.
    /// </summary>
    public const int Version = 1;

    public static string Write(NavGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var s = grid.Settings;
        var root = new JsonObject
        {
            ["document"] = "navigation",
            ["version"] = Version,
            ["settings"] = new JsonObject
            {
                ["agentRadius"] = s.agentRadius,
                ["agentHeight"] = s.agentHeight,
                ["stepHeight"] = s.stepHeight,
                ["maxSlope"] = s.maxSlope,
                ["cellSize"] = s.cellSize,
                ["boundsMin"] = new JsonArray(s.boundsMin.X, s.boundsMin.Y, s.boundsMin.Z),
                ["boundsMax"] = new JsonArray(s.boundsMax.X, s.boundsMax.Y, s.boundsMax.Z),
                ["layerMask"] = s.layerMask,
                ["minAreaCells"] = s.minAreaCells,
            },
            ["originX"] = grid.OriginX,
            ["originZ"] = grid.OriginZ,
            ["width"] = grid.Width,
            ["depth"] = grid.Depth,
            ["columnStart"] = Pack(grid.columnStart.AsSpan()),
            ["height"] = Pack(grid.height.AsSpan()),
            ["slopeX"] = Pack(grid.slopeX.AsSpan()),
            ["slopeZ"] = Pack(grid.slopeZ.AsSpan()),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Writes the document through a temporary file and a rename, so a failed write keeps the old one.</summary>
    public static void Save(NavGrid grid, string path)
    {
        // The text is made before the disk is touched, so a null grid throws with no folder or
        // file created.
        var text = Write(grid);
        // The full path is taken first so that a bare file name still yields a folder.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The temporary file sits beside the target, which lets the move be a rename within one
        // folder.
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Reads a document; null (logged with where it came from) when it is missing pieces or does not hold together.</summary>
    public static NavGrid? Read(string text, string source)
    {
        try
        {
            // A root that is not an object, such as "[]", becomes null through the cast and is
            // rejected on the next line.
            var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
            if (root == null || (string?)root["document"] != "navigation" || (int?)root["version"] != Version) return Damaged(source);
            var js = root["settings"] as JsonObject;
            if (js == null) return Damaged(source);
            // A missing or mistyped figure throws here and the catch below turns that into null.
            // Only minAreaCells may be absent; it then counts as 16.
            var s = new NavBuildSettings
            {
                agentRadius = (float)js["agentRadius"]!,
                agentHeight = (float)js["agentHeight"]!,
                stepHeight = (float)js["stepHeight"]!,
                maxSlope = (float)js["maxSlope"]!,
                cellSize = (float)js["cellSize"]!,
                boundsMin = Vec(js["boundsMin"]),
                boundsMax = Vec(js["boundsMax"]),
                layerMask = (int)js["layerMask"]!,
                minAreaCells = (int?)js["minAreaCells"] ?? 16,
            };
            var originX = (float)root["originX"]!;
            var originZ = (float)root["originZ"]!;
            var width = (int)root["width"]!;
            var depth = (int)root["depth"]!;
            // The cell test is negated so that NaN fails too. The product is widened because 65536
            // x 65536 would wrap to 0 as an int; once it passes, the int product below cannot
            // overflow. Bake applies the same cell and size limits.
            if (!(s.cellSize >= 0.05f) || !float.IsFinite(originX) || !float.IsFinite(originZ) || width <= 0 || depth <= 0 || (long)width * depth > 16_000_000)
                return Damaged(source);
            var columnStart = Unpack<int>(root["columnStart"]);
            var height = Unpack<float>(root["height"]);
            var slopeX = Unpack<float>(root["slopeX"]);
            var slopeZ = Unpack<float>(root["slopeZ"]);
            var n = height.Length;
            // Column c owns spans columnStart[c] up to, but not including, columnStart[c + 1],
            // hence one entry more than there are columns. Two columns with 3 and 1 surfaces give
            // 0, 3, 4. The length is tested first, so the indexing never meets an empty array.
            if (columnStart.Length != width * depth + 1 || columnStart[0] != 0 || columnStart[^1] != n || slopeX.Length != n || slopeZ.Length != n)
                return Damaged(source);
            // With the ends fixed at 0 and n, entries that never fall must all lie within 0..n,
            // which keeps Link inside the arrays. For n = 4, the entries 0, 5, 4 are rejected
            // because 4 < 5.
            for (var i = 1; i < columnStart.Length; i++)
                if (columnStart[i] < columnStart[i - 1]) return Damaged(source);
            // A NaN height would pass both rejecting comparisons in Link and be taken as a step,
            // so non-finite values must stop here.
            foreach (var v in height)
                if (!float.IsFinite(v)) return Damaged(source);
            foreach (var v in slopeX)
                if (!float.IsFinite(v)) return Damaged(source);
            foreach (var v in slopeZ)
                if (!float.IsFinite(v)) return Damaged(source);
            // The links follow from the surfaces and the settings; they are made again rather than stored.
            var links = NavMeshBaker.Link(s, width, depth, columnStart, height, slopeX, slopeZ);
            return new NavGrid(s, originX, originZ, width, depth, columnStart, height, slopeX, slopeZ, links);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NullReferenceException or ArgumentException or InvalidCastException or InvalidDataException or IOException)
        {
            return Damaged(source);
        }
    }

    /// <summary>Reads a document file; null (logged) when it is missing or damaged.</summary>
    public static NavGrid? Load(string path)
    {
        string text;
        // A missing file or folder also arrives as an IOException, so it needs no test of its own.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"navigation document {path} cannot be read; ignored");
            return null;
        }
        return Read(text, path);
    }

    private static NavGrid? Damaged(string source)
    {
        Log.Warning($"navigation document {source} is damaged; ignored");
        return null;
    }

    private static System.Numerics.Vector3 Vec(JsonNode? node)
    {
        // A missing vector passes the cast as null and throws at Count; Read catches that as it
        // does the FormatException.
        var a = (JsonArray)node!;
        if (a.Count != 3) throw new FormatException("vector");
        return new System.Numerics.Vector3((float)a[0]!, (float)a[1]!, (float)a[2]!);
    }

    /// <summary>
    /// Limits each array's inflated size to 268,435,456 bytes. The largest columnStart that Read
    /// accepts, 16,000,001 ints, takes 64,000,004 bytes and fits.
    /// </summary>
    private const int MaxArrayBytes = 256 << 20;

    /// <summary>An array as deflated bytes in base64.</summary>
    private static string Pack<T>(ReadOnlySpan<T> values) where T : unmanaged
    {
        using var buffer = new MemoryStream();
        // The deflate stream must be closed before the buffer is read, since closing it writes the
        // last compressed bytes; leaveOpen keeps the buffer usable afterwards. Values go out in
        // the machine's own byte order, and Unpack reinterprets them the same way.
        using (var deflate = new DeflateStream(buffer, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(MemoryMarshal.AsBytes(values));
        return Convert.ToBase64String(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static T[] Unpack<T>(JsonNode? node) where T : unmanaged
    {
        var packed = Convert.FromBase64String((string)node!);
        using var deflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var bytes = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        // A document cannot make the reader unpack without end.
        while ((read = deflate.Read(chunk, 0, chunk.Length)) > 0)
        {
            // Tested before the write, so the buffer never holds more than the limit and its
            // length fits the int cast below.
            if (bytes.Length + read > MaxArrayBytes) throw new FormatException("array too large");
            bytes.Write(chunk, 0, read);
        }
        // Cast would silently drop a partial last value, so 10 bytes of 4-byte values are refused.
        // Zero bytes pass as an empty array, which is valid for a grid without surfaces.
        if (bytes.Length % Marshal.SizeOf<T>() != 0) throw new FormatException("array length");
        // GetBuffer exposes the whole capacity, so it is cut to the written length before copying.
        return MemoryMarshal.Cast<byte, T>(bytes.GetBuffer().AsSpan(0, (int)bytes.Length)).ToArray();
    }
}
