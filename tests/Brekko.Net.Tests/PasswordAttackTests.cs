/*
 * Checks that the server throttles password guesses, both for one link and for a whole room, and
 * that the throttle ends. Raw peers send the wrong guesses without waiting for answers, then the
 * correct password is tried, and the outcome is read from the received messages or from the
 * client's InRoom state.
 */
using Brekko.Net.Protocol;

namespace Brekko.Net.Tests;

/// <summary>Guessing a room's password online, from one link and from many.</summary>
public class PasswordAttackTests
{
    private static RawPeer Guesser(Rig rig)
    {
        var raw = new RawPeer(rig.Server);
        raw.Hello();
        return raw;
    }

    private static int Refusals(RawPeer raw) => raw.Received.Count(m => m[0] == (byte)MessageKind.OperationFailed);

    [Fact]
    public void Wrong_passwords_from_one_link_are_slowed_down_so_the_right_one_right_after_is_refused_too()
    {
        using var rig = new Rig();
        rig.InRoom("host", "vault", create: true, new Client.RoomOptions { Password = "4711" });
        var raw = Guesser(rig);
        // D4 pads to four digits, so the guesses run from 0000 to 0019 and never hit 4711.
        for (var pin = 0; pin < 20; pin++) raw.JoinRoom("vault", pin.ToString("D4"));
        raw.JoinRoom("vault", "4711");
        rig.Pump();
        raw.Poll();
        Assert.False(raw.Got(MessageKind.RoomJoined));
        // 20 wrong guesses plus the correct one: each attempt gets its own refusal, none is
        // dropped silently.
        Assert.Equal(21, Refusals(raw));
    }

    [Fact]
    public void Wrong_passwords_spread_over_many_links_are_slowed_down_per_room_and_other_rooms_are_untouched()
    {
        using var rig = new Rig();
        rig.InRoom("host", "vault", create: true, new Client.RoomOptions { Password = "4711" });
        rig.InRoom("other", "other", create: true, new Client.RoomOptions { Password = "1234" });
        var links = Enumerable.Range(0, 40).Select(_ => Guesser(rig)).ToList();
        for (var i = 0; i < links.Count; i++) links[i].JoinRoom("vault", i.ToString("D4"));
        rig.Pump();
        // This link has made no guess before, so only a limit kept for the room can refuse it.
        var last = Guesser(rig);
        last.JoinRoom("vault", "4711");
        rig.Pump();
        last.Poll();
        Assert.False(last.Got(MessageKind.RoomJoined));

        var elsewhere = rig.Connect("elsewhere");
        elsewhere.Client.JoinRoom("other", "1234");
        rig.Until(() => elsewhere.Client.InRoom);
    }

    [Fact]
    public void After_the_pause_the_right_password_gets_in()
    {
        using var rig = new Rig(tune: s => s.PasswordRetrySeconds = 0.05);
        rig.InRoom("host", "vault", create: true, new Client.RoomOptions { Password = "4711" });
        var raw = Guesser(rig);
        for (var pin = 0; pin < 20; pin++) raw.JoinRoom("vault", pin.ToString("D4"));
        rig.Pump();
        // The sleep is 30 times the configured 0.05 s, which leaves room for a pause that has
        // grown with repeated failures.
        Thread.Sleep(1500);
        var right = rig.Connect("right");
        right.Client.JoinRoom("vault", "4711");
        rig.Until(() => right.Client.InRoom);
    }
}
