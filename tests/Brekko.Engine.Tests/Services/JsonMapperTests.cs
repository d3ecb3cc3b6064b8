/*
 * Checks the mapping between JSON text and C# types in both directions. The nested types give the
 * mapper fields, properties, enums, a record with constructor defaults, a struct, collections and
 * a raw JNode. Reading is forgiving: values that do not fit are skipped, and only text with no
 * usable top-level value gives no result. Writing must produce text that reads back to the same
 * data.
 */
using System.Text.Json.Serialization;
using Brekko.Engine.Services;

namespace Brekko.Engine.Tests.Services;

public class JsonMapperTests
{
    public enum Slot { None, Head, Body, Feet }

    [Flags]
    public enum Perks { None = 0, Fast = 1, Tough = 2 }

    /// <summary>
    /// Built through its constructor, so a parameter absent from the JSON takes the default given
    /// here.
    /// </summary>
    public record Gun(string Name, int Damage = 10, Slot Slot = Slot.Body);

    public struct Point
    {
        public int X;
        public int Y { get; set; }
    }

    public class Profile
    {
        /// <summary>
        /// The non-zero initial values in this class let a test tell a member that was left alone
        /// from one that was overwritten.
        /// </summary>
        public string Name = "nobody";
        public int Level;
        public int Coins { get; set; } = 5;
        public float Speed;
        public double Ratio;
        public long Id;
        public bool Banned;
        public byte Small;
        public Slot Slot;
        public Slot Second;
        public Slot Third;
        public Perks Perks;
        /// <summary>
        /// Starts at 3 so that an explicit null in the JSON is seen to clear it.
        /// </summary>
        public int? Rank = 3;
        public Point Where;
        public Gun? Main;
        public List<Gun> Guns = new();
        public int[] Scores = [];
        public Dictionary<string, int> Stats = new();
        public IReadOnlyList<string>? Tags;
        public JNode Extra = JNode.Absent;
        /// <summary>
        /// Has no setter, so it is neither read from JSON nor written to it.
        /// </summary>
        public int Computed => Level * 2;
        [JsonIgnore] public int Secret = 1;
    }

    [Fact]
    public void MapsTextOntoNestedRecords()
    {
        // Mixes valid entries with a wrongly cased name, an unknown key, a trailing comma, a bare
        // word and numbers in quotes.
        const string json = """
            {
              "Name": "Вася", "Level": "12", "level": 99, "Unknown": {"deep": [1]},
              "Speed": 1.5, "Ratio": 0.25, "Id": 9007199254740993, "Banned": true, "Small": 300,
              "Slot": "Head", "Second": 3, "Third": "2", "Perks": "Fast, Tough", "Rank": null,
              "Where": {"X": 4, "Y": 5},
              "Main": {"Name": "Pistol", "Slot": "Feet"},
              "Guns": [{"Name": "A", "Damage": 1}, {"Name": "B"}, 7, ],
              "Scores": [3, "4", x],
              "Stats": {"kills": 9, "deaths": "2"},
              "Tags": ["a", "b"],
              "Extra": {"free": [1, 2]},
              "Computed": 1000, "Secret": 2
            }
            """;

        var p = JsonMapper.FromJson<Profile>(json)!;

        Assert.Equal("Вася", p.Name);
        // Names match by case: "level": 99 comes later but does not replace the quoted 12.
        Assert.Equal(12, p.Level);
        Assert.Equal(5, p.Coins);
        Assert.Equal((1.5f, 0.25, 9007199254740993L, true), (p.Speed, p.Ratio, p.Id, p.Banned));
        // 300 does not fit a byte, so the member stays 0 and does not wrap to 44.
        Assert.Equal(0, p.Small);
        // Enums are read from a name, a number or a number in quotes: 3 is Feet and "2" is Body.
        Assert.Equal((Slot.Head, Slot.Feet, Slot.Body), (p.Slot, p.Second, p.Third));
        Assert.Equal(Perks.Fast | Perks.Tough, p.Perks);
        Assert.Null(p.Rank);
        Assert.Equal((4, 5), (p.Where.X, p.Where.Y));
        Assert.Equal(new Gun("Pistol", 10, Slot.Feet), p.Main);
        // B gets the default damage of 10. The 7 is no record, so it becomes a null entry and
        // keeps its place in the list.
        Assert.Equal(new Gun?[] { new("A", 1), new("B"), null }, p.Guns);
        // The bare word x cannot be a number, so its slot holds 0 and the array keeps its length.
        Assert.Equal(new[] { 3, 4, 0 }, p.Scores);
        Assert.Equal(new Dictionary<string, int> { ["kills"] = 9, ["deaths"] = 2 }, p.Stats);
        Assert.Equal(new[] { "a", "b" }, p.Tags);
        Assert.Equal(2, p.Extra["free"][1].AsInt);
        // Worked out from the level, 12 x 2; the 1000 in the text is ignored.
        Assert.Equal(24, p.Computed);
        Assert.Equal(1, p.Secret);
    }

    [Fact]
    public void ValuesThatDoNotFitLeaveTheirMemberAtItsDefault()
    {
        // Each value here has the wrong kind for its member, yet the record as a whole is still
        // returned.
        var p = JsonMapper.FromJson<Profile>("{Name: [1], Coins: {}, Guns: 5, Slot: Hat, Where: 3, Level: abc}")!;
        Assert.Equal("nobody", p.Name);
        Assert.Equal(5, p.Coins);
        Assert.Empty(p.Guns);
        Assert.Equal(Slot.None, p.Slot);
        Assert.Equal(0, p.Where.X);
        Assert.Equal(0, p.Level);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"Name\": ")]
    [InlineData("[1, 2]")]
    [InlineData("42")]
    [InlineData("null")]
    public void TextWithoutARecordGivesNoResult(string json)
    {
        // Covers broken text as well as valid JSON whose top level is not an object; both log a
        // warning.
        using var log = new LogCapture();
        Assert.Null(JsonMapper.FromJson<Profile>(json));
        Assert.False(JsonMapper.TryFromJson<Gun>(json, out var gun));
        Assert.Null(gun);
        Assert.True(log.Has(LogLevel.Warning, "json"));
    }

    [Fact]
    public void ReadsValuesAndListsAtTheTop()
    {
        Assert.Equal(7, JsonMapper.FromJson<int>("\"7\""));
        Assert.Equal(new List<int> { 1, 2 }, JsonMapper.FromJson<List<int>>("[1, 2,]"));
        Assert.True(JsonMapper.TryFromJson<Point>("{X: 1}", out var point));
        Assert.Equal(1, point.X);
        // At the top there is no member default to fall back on, so an object read as an int is
        // reported as a failure.
        Assert.False(JsonMapper.TryFromJson<int>("{}", out _));
    }

    [Fact]
    public void WritesRecordsThatReadBackTheSame()
    {
        var p = new Profile
        {
            Name = "Пётр \"Цыпа\"", Level = 3, Coins = 40, Speed = 0.1f, Id = long.MaxValue, Slot = Slot.Feet,
            Perks = Perks.Fast | Perks.Tough, Rank = null, Where = new Point { X = 1, Y = 2 },
            Main = new Gun("Bazooka", 90, Slot.Head), Guns = [new Gun("A")], Scores = [1, 2],
            Stats = new() { ["kills"] = 4 }, Tags = ["x"], Extra = JNode.Parse("{k: 1}"), Secret = 9,
        };

        var json = JsonMapper.ToJson(p)!;
        var back = JsonMapper.FromJson<Profile>(json)!;

        // Comparing the two texts covers the members that are not compared one by one below.
        Assert.Equal(json, JsonMapper.ToJson(back));
        Assert.Equal(p.Name, back.Name);
        Assert.Equal(p.Main, back.Main);
        Assert.Equal(long.MaxValue, back.Id);
        Assert.DoesNotContain("Computed", json);
        Assert.DoesNotContain("Secret", json);
        Assert.Contains("\"Perks\":\"Fast, Tough\"", json);
        // Null members are written out; otherwise Rank would come back as its initial 3.
        Assert.Contains("\"Rank\":null", json);
        // Slot has no name for 7, so the number itself is written.
        Assert.Equal("{\"Name\":\"Gun\",\"Damage\":1,\"Slot\":7}", JsonMapper.ToJson(new Gun("Gun", 1, (Slot)7)));
    }

    public class Node
    {
        public Node? Next;
    }

    [Fact]
    public void AValueContainingItselfIsNotWritten()
    {
        var n = new Node();
        n.Next = n;
        using var log = new LogCapture();
        // The whole result is null, so a caller cannot store a half-written document.
        Assert.Null(JsonMapper.ToJson(n));
        Assert.True(log.Has(LogLevel.Error, "too deep"));
    }
}
