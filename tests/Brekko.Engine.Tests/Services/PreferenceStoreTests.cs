/*
 * Drives preference stores against real files: a test sets values, ends a frame, and opens a
 * second store on the same path to see what reached the disk. Changes stay in memory until the end
 * of a frame, Save or an engine reset writes them, so a store opened before that reads the older
 * file. Other tests start from damaged files, the leftover of a broken write or a path that cannot
 * be written, and check both the log and the values still readable.
 */
using System.Text;
using System.Text.Json;
using Brekko.Engine.Core;
using Brekko.Engine.Services;

namespace Brekko.Engine.Tests.Services;

public class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case works in its own
    /// folder with its own prefs.json.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string StorePath => temp.File("prefs.json");

    /// <summary>
    /// Builds a separate store each time, so what it reads comes from the file and not from the
    /// memory of an earlier store.
    /// </summary>
    private PreferenceStore Open() => new(StorePath);

    /// <summary>Ends a frame, which writes the frame's changes, and opens the file afresh.</summary>
    private PreferenceStore AfterTheFrame()
    {
        EndFrame();
        return Open();
    }

    /// <summary>
    /// No store is passed here: stepping the engine ends the frame, and that writes the pending
    /// changes of the open stores.
    /// </summary>
    private static void EndFrame() => EngineLoop.Step(1f / 60f);

    [Fact]
    public void ValuesSurviveReopeningWithoutAnExplicitSave()
    {
        // These are values a careless text round trip would lose: the sign of negative zero, the
        // smallest subnormal, infinity and NaN, which JSON numbers cannot express, and a number
        // that needs all its digits.
        var floats = new[] { 0.1f, -0f, float.Epsilon, float.MaxValue, float.NegativeInfinity, float.NaN, 1.0000001f };
        var s = Open();
        s.SetInt("coins", 1250);
        s.SetInt("min", int.MinValue);
        for (var i = 0; i < floats.Length; i++) s.SetFloat($"f{i}", floats[i]);
        s.SetString("Имя игрока", "Пётр \"Цыпа\" \\ 🐔\n\ttab");
        s.SetString("", "empty key");
        s.SetString("blank", "");

        var r = AfterTheFrame();
        Assert.Equal(1250, r.GetInt("coins"));
        Assert.Equal(int.MinValue, r.GetInt("min"));
        // Bits are compared because -0f and 0f count as equal when compared as floats.
        for (var i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(r.GetFloat($"f{i}")));
        Assert.Equal("Пётр \"Цыпа\" \\ 🐔\n\ttab", r.GetString("Имя игрока"));
        Assert.Equal("empty key", r.GetString(""));
        Assert.True(r.HasKey("blank"));
        Assert.Equal("", r.GetString("blank", "default"));
        // Two ints, seven floats and three strings make 12; the empty key and the empty value
        // count like any other.
        Assert.Equal(12, r.Count);
    }

    [Fact]
    public void TheChangesOfAFrameReachTheFileInOneWriteAtItsEnd()
    {
        var s = Open();
        s.SetInt("coins", 5);
        s.SetFloat("volume", 0.5f);
        s.SetString("name", "Ряба");
        s.SetInt("coins", 6);
        s.DeleteKey("volume");
        Assert.False(File.Exists(StorePath)); // nothing written inside the frame
        // The fresh store sees only the final state of the frame: the second value of coins, and
        // no trace of volume, which was set and deleted before anything was written.
        var r = AfterTheFrame();
        Assert.Equal((6, "Ряба", false), (r.GetInt("coins"), r.GetString("name"), r.HasKey("volume")));

        // A frame without a change writes nothing, nor does setting a value it already holds.
        File.Delete(StorePath);
        // With the file deleted, its absence after both frames proves that neither of them wrote.
        EndFrame();
        s.SetInt("coins", 6);
        EndFrame();
        Assert.False(File.Exists(StorePath));

        // Saving writes at once; so does moving away, which a store does only between frames.
        s.SetInt("coins", 7);
        s.Save();
        Assert.Equal(7, Open().GetInt("coins"));
    }

    [Fact]
    public void QuittingWritesWhatTheLastFrameChanged()
    {
        var s = Open();
        s.SetInt("coins", 9);
        s.SetString("name", "Пеструшка");
        // The program's quit: the engine is reset after the last frame.
        EngineLoop.Reset();
        var r = Open();
        Assert.Equal((9, "Пеструшка"), (r.GetInt("coins"), r.GetString("name")));

        // A process that ends without that still writes on its way out.
        var child = temp.File("child.json");
        // The child sets two values and returns without stepping a frame, so they can only reach
        // the file while its process is ending.
        Assert.Equal(0, PreferenceKillTests.RunChild(PreferenceKillTests.QuitterMode, child));
        var c = new PreferenceStore(child);
        Assert.Equal((1, "ушёл"), (c.GetInt("quit"), c.GetString("last")));
    }

    [Fact]
    public void AKeyHoldsOneTypeAndOtherTypesReadAsTheDefault()
    {
        var s = Open();
        s.SetInt("a", 5);
        Assert.Equal("d", s.GetString("a", "d"));
        Assert.Equal(1.5f, s.GetFloat("a", 1.5f));
        Assert.Equal(5, s.GetInt("a", 7));

        s.SetString("a", "x");
        // The frame has not ended, so there is no file yet and the new store gives the default 7.
        // One frame later the same key holds the string that replaced the int.
        Assert.Equal(7, Open().GetInt("a", 7));
        Assert.Equal("x", AfterTheFrame().GetString("a"));
        Assert.Equal(3, s.GetInt("missing", 3));
        Assert.False(s.HasKey("missing"));
    }

    [Fact]
    public void DeletionsPersist()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.DeleteKey("a");
        s.DeleteKey("never there");
        var r = AfterTheFrame();
        Assert.False(r.HasKey("a"));
        Assert.Equal(2, r.GetInt("b"));

        r.DeleteAll();
        // The first store still holds "b" in memory but has no pending change, so the end of this
        // frame does not put it back into the emptied file.
        Assert.Equal(0, AfterTheFrame().Count);
    }

    [Fact]
    public void BadArgumentsAreLoggedAndIgnored()
    {
        using var log = new LogCapture();
        var s = Open();
        s.SetInt(null!, 1);
        s.SetString("k", null!);
        // A lone surrogate is a legal C# string but has no UTF-8 form, so it could not be stored
        // faithfully; this covers it in a key, and the next call in a value.
        s.SetString("k\uD800", "lone surrogate");
        s.SetString("k", "lone \uDC00 surrogate");
        Assert.Equal(0, s.GetInt(null!, 0));
        Assert.False(s.HasKey(null!));
        Assert.Equal(0, AfterTheFrame().Count);
        Assert.True(log.Has(LogLevel.Warning, "malformed UTF-16"));
    }

    /// <summary>
    /// The cases go from bytes that are no JSON at all to well-formed JSON with the wrong content,
    /// such as 99999999999, which exceeds the int maximum of 2147483647. Each must be treated as
    /// corrupt as a whole.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles() => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"coins\":{\"int\":12") },
        { "empty", Array.Empty<byte>() },
        { "garbage", new byte[] { 0xFF, 0x00, 0x13, 0x37, 0xC3 } },
        { "wrong shape", Encoding.UTF8.GetBytes("{\"values\":[1,2]}") },
        { "entry of unknown type", Encoding.UTF8.GetBytes("{\"values\":{\"a\":{\"bool\":true}}}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"values\":{\"a\":{\"int\":99999999999}}}") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void ACorruptFileIsSetAsideAndTheStoreStartsEmpty(string name, byte[] content)
    {
        File.WriteAllBytes(StorePath, content);
        using var log = new LogCapture();

        var s = Open();

        Assert.Equal(0, s.Count);
        Assert.Equal(42, s.GetInt("coins", 42));
        Assert.True(log.Has(LogLevel.Error, StorePath), name);
        // The damaged bytes must survive unchanged in exactly one file next to the store, so that
        // a user's data can still be recovered by hand.
        var aside = Assert.Single(Directory.GetFiles(temp.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));

        // Setting the file aside frees the path, so the store can save there again.
        s.SetInt("coins", 7);
        Assert.Equal(7, AfterTheFrame().GetInt("coins"));
    }

    [Fact]
    public void AHalfWrittenTempFileIsDiscardedAndTheLastCompleteFileKept()
    {
        Open().SetInt("coins", 10);
        EndFrame();
        // Imitates a write cut off midway: the finished file holds 10, while the temp file beside
        // it breaks off after 99. Opening must take the 10, delete the temp file and not report
        // corruption.
        File.WriteAllText(StorePath + ".tmp", "{\"version\":1,\"values\":{\"coins\":{\"int\":99");

        var s = Open();

        Assert.Equal(10, s.GetInt("coins"));
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.Empty(Directory.GetFiles(temp.Path, "*.corrupt-*"));
    }

    [Fact]
    public void AnUnwritableLocationIsLoggedAndTheValueStillReads()
    {
        // A plain file in the place of the parent folder makes the write fail without relying on
        // permissions, which differ between systems and users.
        File.WriteAllText(temp.File("blocker"), "a file where a folder should be");
        var path = Path.Combine(temp.File("blocker"), "prefs.json");
        using var log = new LogCapture();

        var s = new PreferenceStore(path);
        s.SetInt("coins", 3);
        EndFrame();

        Assert.Equal(3, s.GetInt("coins"));
        Assert.True(log.Has(LogLevel.Error, path));
    }

    [Fact]
    public void TheFileIsPlainJsonWithReadableText()
    {
        Open().SetString("имя", "Вася");
        EndFrame();
        var text = File.ReadAllText(StorePath);
        Assert.Contains("Вася", text);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal("Вася", doc.RootElement.GetProperty("values").GetProperty("имя").GetProperty("text").GetString());
    }
}
