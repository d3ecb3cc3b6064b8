/*
 * Checks the sample that CarController.OnStream writes for the owner and reads on a copy: a
 * position, three angle bytes, a steering byte and a speed byte. Car builds the object with the
 * components that receive a sample, and the stream passed in decides whether OnStream writes or
 * reads.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Game.match;
using Brekko.Game.Tests.frontend;
using Brekko.Game.vehicles;
using Brekko.Net.Views;

namespace Brekko.Game.Tests.vehicles;

/// <summary>The car's compact motion stream: its bytes, its rate, and what a copy takes from a sample.</summary>
public sealed class CarStreamTests : FrontendTestBase
{
    /// <summary>
    /// Turns a reading stream into a writing one through the non-public BeginWrite. A rename there
    /// compiles and then fails here on a null method.
    /// </summary>
    private static NetStream Writing()
    {
        var s = NetStream.ForReading();
        typeof(NetStream).GetMethod("BeginWrite", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(s, null);
        return s;
    }

    private static CarController Car(out SmoothMove smooth, out CarCloneAssist assist)
    {
        var o = new SceneObject("Car");
        smooth = o.AddComponent<SmoothMove>();
        assist = o.AddComponent<CarCloneAssist>();
        var car = o.AddComponent<CarController>();
        Frames(1);
        return car;
    }

    /// <summary>
    /// The angle is wrapped into 0 to 360, scaled by 255/360 and cut down: -90 becomes 270, then
    /// 191.25, then 191, and 765 becomes 45, then 31.875, then 31.
    /// </summary>
    [Theory]
    [InlineData(359f, 254)]
    [InlineData(0f, 0)]
    [InlineData(-90f, 191)]
    [InlineData(720f + 45f, 31)]
    public void AnglesTravelAsBytesAndNeverNegative(float degrees, int expected) =>
        Assert.Equal(expected, CarController.AngleByteOf(degrees));

    /// <summary>
    /// The byte is steering times 100 plus 100, and NaN travels as 100, which is straight ahead.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0, -1f)]
    [InlineData(0f, 100, 0f)]
    [InlineData(1f, 200, 1f)]
    [InlineData(float.NaN, 100, 0f)]
    public void SteeringTravelsAsAByteAroundAHundred(float steering, int expected, float back)
    {
        var b = CarController.SteerByteOf(steering);
        Assert.Equal(expected, b);
        Assert.Equal(back, CarController.SteerOfByte(b), 3);
    }

    [Fact]
    public void TheOwnerWritesAtMostOneSampleInItsPeriod()
    {
        var car = Car(out _, out _);
        Frames(10, 0.02f);
        var first = Writing();
        car.OnStream(first, default);
        Assert.Equal(6, first.Count);
        // Only 0.1 s passes after the first sample, still within the period, so the second stream
        // stays empty.
        Frames(5, 0.02f);
        var second = Writing();
        car.OnStream(second, default);
        Assert.Equal(0, second.Count);
    }

    [Fact]
    public void ACopyTakesTheSampleAndDropsOneThatIsNotANumberOrOfAnotherType()
    {
        var car = Car(out var smooth, out var assist);
        var before = smooth.BufferedPositions.Count;
        car.OnStream(NetStream.ForReading(new Vector3(1, 2, 3), (byte)0, (byte)254, (byte)0, (byte)0, (byte)1), default);
        Assert.Equal(before + 1, smooth.BufferedPositions.Count);
        Assert.Equal(new Vector3(1, 2, 3), smooth.BufferedPositions[^1].pos);
        // Byte 254 reads back as 254 * 360 / 255, about 358.6 degrees.
        Assert.Equal(358.6f, car.resRot.Y, 1);
        Assert.Equal(-1f, assist.steer);
        Assert.Equal(1f, assist.speed);

        car.OnStream(NetStream.ForReading(new Vector3(float.NaN, 0, 0), (byte)0, (byte)0, (byte)0, (byte)100, (byte)0), default);
        // The position here is valid but a float stands where the first angle byte belongs, so
        // resPos must not move to 5: values are checked before any is applied.
        car.OnStream(NetStream.ForReading(new Vector3(5, 0, 0), 1.5f, (byte)0, (byte)0, (byte)100, (byte)0), default);
        Assert.Equal(before + 1, smooth.BufferedPositions.Count);
        Assert.Equal(new Vector3(1, 2, 3), car.resPos);
    }
}
