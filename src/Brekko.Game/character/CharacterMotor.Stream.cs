using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Net.Views;

namespace Brekko.Game.character;

// The movement stream, the interpolation of remote copies and the state a late joiner is sent.
public sealed partial class CharacterMotor
{
    /// <summary>Least game time between two written samples; about seven a second leave the owner.</summary>
    public const float StreamPeriod = 0.14f;
    /// <summary>Remote copies are drawn this far behind the network time.</summary>
    public const float InterpolationDelay = 0.2f;
    private const int BufferSize = 4;
    /// <summary>
    /// Samples a copy keeps at most. Past the last four it keeps those it may still be drawn from: when samples come
    /// faster than usual (a sender whose clock runs fast, a burst), the four newest can all be newer than the drawing
    /// time, and a copy drawn from them alone would stand where it last was (its spawn point, halfway along a move).
    /// </summary>
    public const int MaxBufferedSamples = 32;

    /// <summary>Position, then yaw and spine pitch as angle bytes.</summary>
    public void OnStream(NetStream stream, StreamInfo info)
    {
        if (stream.IsWriting)
        {
            var now = Time.Now;
            if (now - lastSendTime < StreamPeriod) return;
            lastSendTime = now;
            stream.Send(Transform.Position);
            stream.Send(AngleByte(Transform.EulerAngles.Y));
            stream.Send(AngleByte(SpinePitch));
            return;
        }
        // A message of other types is dropped whole.
        if (!stream.TryReceive<Vector3>(out var pos) || !stream.TryReceive<byte>(out var yaw) || !stream.TryReceive<byte>(out var spine)) return;
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z)) return;
        recivedPlayerPos = pos;
        recivedPlayerRotY = GeneralUtils.ByteToAngle(yaw);
        cloneSpineEules = GeneralUtils.ByteToAngle(spine);
        BufferedPositions.Add(new BufferRecord
        {
            pos = recivedPlayerPos,
            time = SampleTime(info),
            spineAngle = cloneSpineEules,
            eulerY = recivedPlayerRotY,
        });
        DropSamplesBehindDrawing();
        lastSampleAt = Time.UnscaledNow;
    }

    // The oldest sample goes once the next one is older than the drawing time, or when the buffer is full.
    private void DropSamplesBehindDrawing()
    {
        var drawnAt = GameController.NetworkTime - InterpolationDelay;
        var samples = BufferedPositions;
        while (samples.Count > BufferSize && (samples.Count > MaxBufferedSamples || samples[1].time < drawnAt)) samples.RemoveAt(0);
    }

    private readonly double[] wireDelays = new double[BufferSize];
    private int wireDelayCount;

    /// <summary>
    /// When the sample counts as received: the time it was written plus the shortest delay of the last few
    /// samples. Like the arrival time, this lets the 0.2 s absorb the wire's delay; unlike it, the wire's jitter
    /// and the moment the frame polled do not shift single samples, which drew copies unevenly. A sample
    /// without a usable write time counts at its arrival.
    /// </summary>
    private double SampleTime(StreamInfo info)
    {
        var now = view?.Client?.Time ?? GameController.NetworkTime;
        var sent = info.SentServerTime;
        if (!double.IsFinite(sent) || sent > now) return now;
        wireDelays[wireDelayCount++ % BufferSize] = now - sent;
        var shortest = double.MaxValue;
        for (var i = 0; i < Math.Min(wireDelayCount, BufferSize); i++) shortest = Math.Min(shortest, wireDelays[i]);
        return sent + shortest;
    }

    /// <summary>Degrees cut to whole degrees, then to one network byte (359 travels as 254).</summary>
    public static byte AngleByte(float degrees) => GeneralUtils.AngleToByte(MathF.Truncate(degrees));

    private float SpinePitch => characterAnimation?.topBody is { } spine ? spine.LocalEulerAngles.X : 0f;

    /// <summary>A copy whose render time has passed its newest sample runs on along the last velocity this long, then settles.</summary>
    public const float ExtrapolationLimit = 0.3f;
    /// <summary>After the run on the copy slows to a stand with this time constant, rather than stopping dead.</summary>
    public const float SettleSeconds = 0.1f;
    /// <summary>A sample that lands after the copy ran on or stood is blended in over this long instead of jumping there.</summary>
    public const float CorrectionSeconds = 0.1f;
    // A larger miss is blended in no faster than this many units a second, up to the longest blend.
    private const float CorrectionSpeed = 12f;
    private const float LongestCorrection = 0.25f;
    /// <summary>A copy without samples this long is marked on its plate as cut off.</summary>
    public const float StaleSeconds = 2f;
    // Faster than anything on foot or jetpack: two samples that far apart are a teleport (a respawn), not a run.
    private const float MaxRunOnSpeed = 25f;
    // A character setting off from a stand is at most this fast by its first sample.
    private const float MaxSetOffSpeed = 8f;
    // A correction this large is a teleport as well: it is drawn at once...
    private const float MaxBlendedCorrection = 2.5f;
    // ...unless a walk at this pace through the silence before the sample explains it: with a second's samples lost,
    // a walker is further from where its copy ran on to than a teleport's limit, and it walked there.
    private const float MaxSilentWalkSpeed = 8f;

    private Vector3 correction;
    private float correctionLeft, correctionLength;
    private bool ranPastNewest;
    private double drawnNewestTime = double.NaN;
    private Vector3 lastDrawn;
    private float lastSampleAt = float.NaN;

    /// <summary>Whether this remote copy has had no movement sample for <see cref="StaleSeconds"/> (its link may be gone).</summary>
    public bool SamplesStale => !isOwner && float.IsFinite(lastSampleAt) && Time.UnscaledNow - lastSampleAt > StaleSeconds;

    /// <summary>
    /// Draws a remote copy 0.2 s behind network time between the two samples around that moment. Past the newest
    /// sample (samples lost or late) it runs on along the last velocity for a bounded time, then stands; the sample
    /// that lands afterwards is blended in rather than jumped to.
    /// </summary>
    public void UpdateClonePosition()
    {
        if (Seated) return;
        var samples = BufferedPositions;
        if (samples.Count == 0)
        {
            moveNormalDir = Vector2.Zero;
            return;
        }
        if (samples.Count == 1)
        {
            moveNormalDir = Vector2.Zero;
            PlaceAt(samples[0]);
            return;
        }
        var newest = samples[^1];
        var before = samples[^2];
        moveNormalDir = new Vector2(MathF.Abs(newest.pos.X - before.pos.X), MathF.Abs(newest.pos.Z - before.pos.Z));
        bufNetworkTime = GameController.NetworkTime - InterpolationDelay;
        index = -1;
        for (var i = samples.Count - 1; i >= 0; i--)
        {
            if (samples[i].time < bufNetworkTime)
            {
                index = i;
                break;
            }
        }
        if (index == -1) return;
        Vector3 position;
        Quaternion rotation;
        float spineAngle;
        var pastNewest = index == samples.Count - 1;
        if (pastNewest)
        {
            position = newest.pos + (samples.Count >= 3 ? RunOn(newest, before, samples[^3], bufNetworkTime - newest.time) : Vector3.Zero);
            rotation = Quat.AngleAxis(newest.eulerY, Vector3.UnitY);
            spineAngle = newest.spineAngle;
        }
        else
        {
            var a = samples[index];
            var b = samples[index + 1];
            smt = (float)((bufNetworkTime - a.time) / (b.time - a.time));
            var t = Mathx.Clamp01(smt);
            q1 = Quat.AngleAxis(a.eulerY, Vector3.UnitY);
            q2 = Quat.AngleAxis(b.eulerY, Vector3.UnitY);
            position = a.pos + (b.pos - a.pos) * t;
            rotation = Quat.Slerp(q1, q2, t);
            spineAngle = Mathx.LerpAngle(a.spineAngle, b.spineAngle, t);
        }
        // A sample landed while the copy was drawn past the then newest one: where it stands and where the new
        // samples put it differ by what the guess missed, which fades out instead of showing as a jump. Where it
        // stands is its transform, which the match may have moved meanwhile (a pause, a respawn).
        if (newest.time != drawnNewestTime && ranPastNewest)
        {
            var miss = Transform.Position - position;
            var length = miss.Length();
            var walked = MaxSilentWalkSpeed * (float)(newest.time - drawnNewestTime);
            if (length > 0.001f && length < MathF.Max(MaxBlendedCorrection, walked))
            {
                correction = miss;
                correctionLength = Math.Clamp(length / CorrectionSpeed, CorrectionSeconds, LongestCorrection);
                correctionLeft = correctionLength;
            }
            else correctionLeft = 0f;
        }
        if (correctionLeft > 0f)
        {
            correctionLeft = MathF.Max(0f, correctionLeft - Time.Delta);
            position += correction * (correctionLeft / correctionLength);
        }
        drawnNewestTime = newest.time;
        ranPastNewest = pastNewest;
        lastDrawn = position;
        Transform.SetPositionAndRotation(position, rotation);
        characterAnimation?.SetSpineEulers(spineAngle);
    }

    // Level only: a jump or fall run on would sink the copy into the ground it is about to land on.
    private static Vector3 LevelVelocity(in BufferRecord from, in BufferRecord to)
    {
        var span = to.time - from.time;
        if (span < 0.02) return new Vector3(float.NaN);
        var v = (to.pos - from.pos) / (float)span;
        return new Vector3(v.X, 0f, v.Z);
    }

    /// <summary>
    /// How far past the newest sample the copy has run <paramref name="ahead"/> seconds after it: at the last velocity up
    /// to the limit, then slowing to a stand (and no longer walking) a few settling times later.
    /// </summary>
    private Vector3 RunOn(in BufferRecord newest, in BufferRecord before, in BufferRecord earlier, double ahead)
    {
        if (ahead <= 0) return Vector3.Zero;
        var velocity = LevelVelocity(before, newest);
        // Only a run goes on: the step before moved alike, or the character set off from a stand at a walker's pace.
        // One put somewhere from a stand (a respawn, a scripted move) makes a longer step, and running it on would
        // carry it past where it was put.
        var previous = LevelVelocity(earlier, before);
        if (!float.IsFinite(velocity.X + velocity.Z) || !float.IsFinite(previous.X + previous.Z) || velocity.Length() > MaxRunOnSpeed) return Vector3.Zero;
        var alike = (velocity - previous).Length() <= MathF.Max(1f, 0.5f * velocity.Length());
        var setOff = (previous.Length() < 0.5f || SpeedingUp(previous, velocity)) && velocity.Length() <= MaxSetOffSpeed;
        if (!alike && !setOff) return Vector3.Zero;
        if (ahead <= ExtrapolationLimit) return velocity * (float)ahead;
        var settling = (ahead - ExtrapolationLimit) / SettleSeconds;
        if (settling > 3) moveNormalDir = Vector2.Zero;
        return velocity * (float)(ExtrapolationLimit + SettleSeconds * (1 - Math.Exp(-settling)));
    }

    /// <summary>
    /// Whether the step before went the same way, only slower: a set-off whose first moving sample was lost, so the
    /// step before spans the stand and the start.
    /// </summary>
    private static bool SpeedingUp(Vector3 previous, Vector3 velocity)
    {
        var (slow, fast) = (previous.Length(), velocity.Length());
        return slow < fast && Vector3.Dot(previous, velocity) >= 0.9f * slow * fast;
    }

    private void PlaceAt(in BufferRecord sample)
    {
        Transform.SetPositionAndRotation(sample.pos, Quat.AngleAxis(sample.eulerY, Vector3.UnitY));
        characterAnimation?.SetSpineEulers(sample.spineAngle);
    }

    // ---- late joiners ----

    /// <summary>The own character sends its hit points, counters, weapon and seat to a character that just registered.</summary>
    public void OnNewPlayerJoined(CharacterMotor connectedPlayer)
    {
        if (!isOwner || connectedPlayer == this || view == null) return;
        var target = connectedPlayer.View?.Owner;
        if (target == null) return;
        var newHP = playerInfo.hitPoints;
        var frags = GeneralUtils.ByteIt(fragsCount);
        var score = GeneralUtils.ShortIt(playerInfo.score);
        var gunId = (byte)(playerWeaponManager?.CurrentWeaponIndex ?? 0);
        var gunSkin = playerWeaponManager?.CurrentWeapon?.GetCurrentSkinIndex() ?? (byte)255;
        if (mySittingCarViewID == -1) view.Rpc("UpdStateOnNewR", target, newHP, frags, score, gunId, gunSkin);
        else if (MyPassengerIndex == -1) view.Rpc("UpdStateOnNewR2", target, newHP, frags, score, mySittingCarViewID, gunId, gunSkin);
        else view.Rpc("UpdStateOnNewR3", target, newHP, frags, score, mySittingCarViewID, MyPassengerIndex, gunId, gunSkin);
    }

    [NetCall(From.Owner)]
    public void UpdStateOnNewR(short newHP, byte frags, short score, byte gunId, byte gunSkin)
    {
        if (isOwner) return;
        playerInfo.hitPoints = newHP;
        SetScore(score);
        fragsCount = frags;
        playerWeaponManager?.CreateWeaponRPC(gunId, gunSkin);
    }

    [NetCall(From.Owner)]
    public void UpdStateOnNewR2(short newHP, byte frags, short score, int myCurrentSittingCar, byte gunId, byte gunSkin)
    {
        if (isOwner) return;
        UpdStateOnNewR(newHP, frags, score, gunId, gunSkin);
        SeatWhenVehicleAppears(myCurrentSittingCar, vehicles.Vehicle.DriverSeat);
    }

    [NetCall(From.Owner)]
    public void UpdStateOnNewR3(short newHP, byte frags, short score, int myCurrentSittingCar, int passengerIndex, byte gunId, byte gunSkin)
    {
        if (isOwner) return;
        UpdStateOnNewR(newHP, frags, score, gunId, gunSkin);
        if (passengerIndex < 0) return;
        SeatWhenVehicleAppears(myCurrentSittingCar, passengerIndex);
    }
}
