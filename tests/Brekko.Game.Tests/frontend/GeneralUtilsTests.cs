/*
 * Pins down the helpers of GeneralUtils: number and angle packing, hashing, colour text, object
 * tree operations, component copying, shuffling and the transform axis setters. The tests are
 * independent of each other and call the helpers directly. They rely on the base class for a reset
 * engine, a captured log and a fixed random seed, which makes the shuffle results repeatable.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.frontend;

namespace Brekko.Game.Tests.frontend;

public class GeneralUtilsTests : FrontendTestBase
{
    /// <summary>
    /// The rows sit on both sides of each limit: 32767.9 truncates to the maximum and 40000 clamps
    /// to it. NaN has no nearest value and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-3.9f, -3)]
    [InlineData(3.9f, 3)]
    [InlineData(32767f, 32767)]
    [InlineData(32767.9f, 32767)]
    [InlineData(40000f, 32767)]
    [InlineData(-32768f, -32768)]
    [InlineData(-32768.9f, -32768)]
    [InlineData(-1e9f, -32768)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NegativeInfinity, -32768)]
    [InlineData(float.NaN, 0)]
    public void ShortItClampsAndTruncatesTowardZero(float value, short expected) =>
        Assert.Equal(expected, GeneralUtils.ShortIt(value));

    /// <summary>
    /// Negative input clamps to 0 instead of wrapping round, and the fraction is dropped, not
    /// rounded: 254.999 gives 254.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-7f, 0)]
    [InlineData(-0.5f, 0)]
    [InlineData(0.99f, 0)]
    [InlineData(3.99f, 3)]
    [InlineData(254.999f, 254)]
    [InlineData(255f, 255)]
    [InlineData(255.5f, 255)]
    [InlineData(1e6f, 255)]
    [InlineData(float.NaN, 0)]
    public void ByteItClampsAndTruncatesTowardZero(float value, byte expected) =>
        Assert.Equal(expected, GeneralUtils.ByteIt(value));

    /// <summary>
    /// One step is about 1.4118 degrees, so 1.4 still gives 0 and 1.42 gives 1. Angles are first
    /// wrapped into one turn: -10 becomes 350, and 350 / 1.4118 = 247.9, which truncates to 247.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1.4f, 0)]
    [InlineData(1.42f, 1)]
    [InlineData(90f, 63)]
    [InlineData(180f, 127)]
    [InlineData(359.99f, 254)]
    [InlineData(360f, 0)]
    [InlineData(-10f, 247)]
    [InlineData(-360f, 0)]
    [InlineData(720f + 90f, 63)]
    [InlineData(float.NaN, 0)]
    public void AnglesTravelAsOneByte(float degrees, byte expected) =>
        Assert.Equal(expected, GeneralUtils.AngleToByte(degrees));

    [Fact]
    public void AngleRoundTripLosesLessThanOneStep()
    {
        for (var d = 0f; d < 360f; d += 0.25f)
        {
            var back = GeneralUtils.ByteToAngle(GeneralUtils.AngleToByte(d));
            // Packing truncates, so the angle read back lies at or below the one sent, by less
            // than a step: 90 becomes 63, which reads back as 88.94. The small negative bound
            // leaves room for float rounding.
            Assert.InRange(d - back, -0.01f, 1.42f);
        }
        // Byte 255 still has a defined reading, about 360.009, although 359.99 degrees packs to
        // 254 and a full 360 to 0.
        Assert.Equal(255 * 1.4118f, GeneralUtils.ByteToAngle(255), 3);
        Assert.Equal(0f, GeneralUtils.ByteToAngle(0));
    }

    [Fact]
    public void AnglesReadBackFromATransformSurviveTheWire()
    {
        var t = new SceneObject("Turret").Transform;
        t.LocalEulerAngles = new Vector3(0f, -45f, 0f);
        var back = GeneralUtils.ByteToAngle(GeneralUtils.AngleToByte(t.LocalEulerAngles.Y));
        // -45 degrees is the same direction as 315: 315 / 1.4118 = 223.1, and byte 223 reads back
        // as about 314.83.
        Assert.InRange(back, 313.5f, 315.01f);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void ComputeHashIsLowerCaseMd5(string text, string digest) =>
        Assert.Equal(digest, GeneralUtils.ComputeHash(text));

    [Theory]
    [InlineData("пароль")]
    [InlineData("🐔 coop")]
    [InlineData(null)]
    public void ComputeHashIsAlwaysThirtyTwoHexDigitsOfTheUtf8Bytes(string? text)
    {
        var digest = GeneralUtils.ComputeHash(text!);
        Assert.Matches("^[0-9a-f]{32}$", digest);
        // The expected digest is computed separately from the UTF-8 bytes, with null counted as
        // empty text, so a helper that used another encoding would fail on the non-ASCII rows.
        var expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text ?? "")));
        Assert.Equal(expected, digest);
    }

    [Fact]
    public void ColourToHexDropsAlpha()
    {
        Assert.Equal("FF8000", GeneralUtils.ColorToHex(new Color(1f, 128 / 255f, 0f, 10 / 255f)));
        // Channels outside 0 to 1 clamp: -1 gives 00 here and 2 gives FF below, so each channel
        // keeps to two digits.
        Assert.Equal("000000", GeneralUtils.ColorToHex(new Color(-1f, 0f, 0f)));
        Assert.Equal("FFFFFF", GeneralUtils.ColorToHex(new Color(2f, 1f, 1f)));
    }

    [Theory]
    [InlineData("FF8000")]
    [InlineData("ff8000")]
    [InlineData("#FF8000")]
    [InlineData("FF8000CC")]
    public void HexToColourReadsRedGreenBlueWithFullAlpha(string text)
    {
        var c = GeneralUtils.HexToColor(text);
        // Letter case and a leading # make no difference, and the CC alpha of the last row is
        // ignored in favour of 1.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), c);
        Assert.Equal("FF8000", GeneralUtils.ColorToHex(c));
    }

    [Theory]
    [InlineData("")]
    [InlineData("FF80")]
    [InlineData("GG8000")]
    [InlineData(null)]
    public void HexToColourOfNoColourIsWhiteAndLogged(string? text)
    {
        // Bad input does not throw: text that is too short, null, or of the right length but not
        // hexadecimal, such as GG8000, falls back to white and leaves a warning.
        Assert.Equal(Color.White, GeneralUtils.HexToColor(text!));
        Assert.True(Logged(LogLevel.Warning, "HexToColor"));
    }

    [Fact]
    public void SetLayerRecursivelyReachesEveryDescendant()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        var grandchild = new SceneObject("Grandchild");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        // An inactive object must get the layer too, so the walk may not skip it.
        grandchild.SetActive(false);

        GeneralUtils.SetLayerRecursively(root, 9);

        Assert.All(new[] { root, child, grandchild }, o => Assert.Equal(9, o.Layer));
    }

    [Fact]
    public void RemoveAllChildsDestroysEveryChildButNotTheParent()
    {
        var root = new SceneObject("Root");
        var kids = Enumerable.Range(0, 4).Select(i => new SceneObject("Kid" + i)).ToList();
        foreach (var k in kids) k.Transform.SetParent(root.Transform);

        GeneralUtils.RemoveAllChilds(root.Transform);
        // The destroyed children are checked only after a frame has run.
        Frames(1);

        // The references in the list are still set; the engine's own equality makes a destroyed
        // object compare equal to null.
        Assert.All(kids, k => Assert.True(k == null));
        Assert.True(root);
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void CopyComponentCopiesPublicFieldsOntoAComponentOfTheSameKind()
    {
        var source = Spawn<Feeder>("Source");
        source.grain = 12;
        source.label = "corn";
        // A non-default private value, so that the 0 expected on the copy proves private fields
        // are left behind.
        source.SetSecret(5);
        var target = new SceneObject("Target");

        // The type argument is only the base type. The copy must follow the source's runtime type,
        // or the cast to Feeder would give null.
        Feeder? copy = GeneralUtils.CopyComponent<Behaviour>(source, target) as Feeder;

        Assert.NotNull(copy);
        Assert.Same(copy, target.GetComponent<Feeder>());
        Assert.Equal(12, copy!.grain);
        Assert.Equal("corn", copy.label);
        Assert.Equal(0, copy.Secret);
    }

    [Fact]
    public void ShuffleKeepsTheElementsAndDrawsNothingForShortLists()
    {
        var list = Enumerable.Range(0, 20).ToList();
        list.Shuffle();
        Assert.Equal(Enumerable.Range(0, 20), list.Order());
        // Cannot fail by chance, as the base class seeds the random source before each test.
        Assert.NotEqual(Enumerable.Range(0, 20), list);

        SeededRandom.Seed(7);
        // The first value after seed 7. If shuffling one or no elements drew a number, the value
        // read at the end would be a later one of the sequence.
        var expectedNext = SeededRandom.Value;
        SeededRandom.Seed(7);
        var one = new List<string> { "egg" };
        one.Shuffle();
        new List<int>().Shuffle();
        Assert.Equal(["egg"], one);
        Assert.Equal(expectedNext, SeededRandom.Value);
    }

    [Fact]
    public void ShuffleReachesEveryOrderOfThree()
    {
        var seen = new HashSet<string>();
        for (var i = 0; i < 300; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            list.Shuffle();
            seen.Add(new string(list.ToArray()));
        }
        // Three elements have 3! = 6 orders, and a shuffle that could not produce one of them
        // would leave the set short.
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void AxisSettersReplaceOneComponentAndKeepTheOthers()
    {
        var parent = new SceneObject("Parent").Transform;
        // The parent's offset of 10 sets world and local X apart, so a setter that mixed up the
        // two spaces would show: local 5 is world 15.
        parent.Position = new Vector3(10, 0, 0);
        var t = new SceneObject("Item").Transform;
        t.SetParent(parent);
        t.Position = new Vector3(11, 2, 3);
        t.LocalScale = new Vector3(1, 2, 3);

        t.SetPositionY(7);
        Assert.Equal(new Vector3(11, 7, 3), t.Position);
        t.SetLocalPositionX(5);
        Assert.Equal(new Vector3(5, 7, 3), t.LocalPosition);
        Assert.Equal(new Vector3(15, 7, 3), t.Position);
        t.SetPositionZ(-1);
        t.SetLocalPositionZ(4);
        // World X 0 under the parent at 10 is local -10, the X expected below.
        t.SetPositionX(0);
        t.SetLocalPositionY(1);
        Assert.Equal(new Vector3(-10, 1, 4), t.LocalPosition);

        t.SetLocalScaleY(9);
        t.SetLocalScaleX(4);
        t.SetLocalScaleZ(6);
        Assert.Equal(new Vector3(4, 9, 6), t.LocalScale);

        t.LocalEulerAngles = new Vector3(10, 20, 30);
        t.SetLocalEulerY(90);
        AssertAngles(new Vector3(10, 90, 30), t.LocalEulerAngles);
        t.SetLocalEulerX(0);
        t.SetLocalEulerZ(0);
        AssertAngles(new Vector3(0, 90, 0), t.LocalEulerAngles);

        // Turning the parent separates world from local angles: world Y 200 is now local 170, so a
        // setter that wrote the local angle would miss.
        parent.EulerAngles = new Vector3(0, 30, 0);
        t.SetEulerY(200);
        AssertAngles(new Vector3(0, 200, 0), t.EulerAngles);
        t.SetEulerX(15);
        t.SetEulerZ(5);
        AssertAngles(new Vector3(15, 200, 5), t.EulerAngles);
    }

    [Fact]
    public void SayloloLogsAnError()
    {
        new object().Saylolo("feathers everywhere");
        Assert.True(Logged(LogLevel.Error, "feathers everywhere"));
    }

    /// <summary>
    /// Compares to two decimals, because angles read back from a transform can carry small float
    /// errors.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Z, actual.Z, 2);
    }

    /// <summary>
    /// Has both public and private state, so one copy shows what CopyComponent takes over and what
    /// it leaves.
    /// </summary>
    private sealed class Feeder : Behaviour
    {
        public int grain;
        public string label = "";
        private int secret;

        public int Secret => secret;

        public void SetSecret(int v) => secret = v;
    }
}
