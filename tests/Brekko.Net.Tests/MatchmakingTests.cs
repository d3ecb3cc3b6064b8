/*
 * Checks how clients find, create and are refused rooms: by random match, by name, by password,
 * through the lobby list and across game versions. Hosts set up rooms through the rig, then
 * further clients send requests and the rig runs until a state or a recorded event shows the
 * answer. Successful joins are read from the client's current room, and refusals from the event
 * text or the last error. Raw peers stand in where a request must reach the server without the
 * client's own checks.
 */
using Brekko.Net.Client;
using Brekko.Net.Protocol;

namespace Brekko.Net.Tests;

public class MatchmakingTests
{
    /// <summary>
    /// Both properties are also lobby keys, and Expect asks for exactly these two with the same
    /// types. Change the two helpers together, or random joins stop matching the rooms made here.
    /// </summary>
    private static RoomOptions Mode(byte mode, byte max = 4, string password = "") => new()
    {
        MaxPlayers = max,
        Password = password,
        Properties = new PropertyTable { ["md"] = mode, ["ps"] = "" },
        LobbyKeys = ["md", "ps"],
    };

    /// <summary>
    /// The filter counterpart of Mode: Expect(2) matches the properties of a Mode(2) room, whatever
    /// its player limit or password.
    /// </summary>
    private static PropertyTable Expect(byte mode) => new() { ["md"] = mode, ["ps"] = "" };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Random_join_matches_expected_properties_and_skips_passworded_and_full_rooms(bool udp)
    {
        using var rig = new Rig(udp);
        rig.InRoom("locked", "locked", create: true, Mode(2, password: "secret"));
        rig.InRoom("full", "full", create: true, Mode(2, max: 1));
        rig.InRoom("other mode", "other", create: true, Mode(3));
        rig.InRoom("host", "open", create: true, Mode(2));

        var seeker = rig.Connect("seeker");
        // Three rooms are ruled out for one reason each: locked has the right mode but a password,
        // full has its only place taken by its creator, and other has mode 3. Only open is left.
        seeker.Client.JoinRandomRoom(Expect(2));
        rig.Until(() => seeker.Client.InRoom, "random join");
        Assert.Equal("open", seeker.Client.CurrentRoom!.Name);

        var nobody = rig.Connect("nobody");
        // No room has mode 9, so this covers the failure path: the client must end outside a room
        // and ready for another request.
        nobody.Client.JoinRandomRoom(Expect(9));
        rig.Until(() => nobody.Events.Has("random failed NoMatchingRoom"));
        Assert.False(nobody.Client.InRoom);
        Assert.Equal(ClientState.ConnectedToMaster, nobody.Client.State);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Join_or_create_sent_together_meets_in_one_room_and_never_joins_what_a_random_join_would_not(bool udp)
    {
        using var rig = new Rig(udp);
        rig.InRoom("locked", "locked", create: true, Mode(2, password: "secret"));
        rig.InRoom("other mode", "other", create: true, Mode(3));
        var a = rig.Connect("a");
        var b = rig.Connect("b");
        // Both requests leave before the server has handled either.
        Assert.True(a.Client.JoinRandomOrCreateRoom(Expect(2), "first", Mode(2, max: 2)));
        Assert.True(b.Client.JoinRandomOrCreateRoom(Expect(2), "second", Mode(2, max: 2)));
        rig.Until(() => a.Client.InRoom && b.Client.InRoom, "both in a room");
        // Whichever request the server took first made its room; the other joined it.
        var room = a.Client.CurrentRoom!.Name;
        // The test does not fix which request is handled first, so either name is accepted, as
        // long as both clients end up under the same one.
        Assert.Contains(room, new[] { "first", "second" });
        Assert.Equal(room, b.Client.CurrentRoom!.Name);
        // Exactly one of the two may report a creation; two would mean that each made its own
        // room.
        Assert.Equal(1, new[] { a, b }.Count(p => p.Events.Has("created")));
        // Being in the room is not enough: the client that was there first learns of the other
        // through a later message, so both counts are waited for.
        rig.Until(() => a.Client.CurrentRoom!.PlayerCount == 2 && b.Client.CurrentRoom!.PlayerCount == 2, "each sees the other come in");

        // That room is full now: the third makes its own, as it would with a name already taken it is told so.
        var c = rig.Connect("c");
        c.Client.JoinRandomOrCreateRoom(Expect(2), "third", Mode(2, max: 2));
        rig.Until(() => c.Client.InRoom, "the third in a room");
        Assert.Equal("third", c.Client.CurrentRoom!.Name);
        var d = rig.Connect("d");
        // Nothing has mode 5, so the request falls back to creating, and the name is already in
        // use. The refusal comes back as a failed random join, not as a failed creation.
        d.Client.JoinRandomOrCreateRoom(Expect(5), "third", Mode(5));
        rig.Until(() => d.Events.Has("random failed RoomNameTaken"), "a taken name refused");
        Assert.False(d.Client.InRoom);
        Assert.Equal(ClientState.ConnectedToMaster, d.Client.State);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrong_password_is_refused_and_the_clear_password_never_leaves_the_server(bool udp)
    {
        using var rig = new Rig(udp);
        var host = rig.InRoom("host", "vault", create: true, Mode(1, password: "open sesame"));
        var watcher = rig.Connect("watcher", lobby: true);
        rig.Pump();

        var listed = Assert.Single(watcher.Client.RoomList);
        Assert.True(listed.HasPassword);
        // Looks for a fragment of the password, so a value that merely embeds it is caught too.
        // The same check then covers the properties the host itself sees.
        Assert.DoesNotContain(listed.Properties.Values, v => v is string s && s.Contains("sesame"));
        Assert.DoesNotContain(host.Client.CurrentRoom!.Properties.Values, v => v is string s && s.Contains("sesame"));

        var wrong = rig.Connect("wrong");
        wrong.Client.JoinRoom("vault", "open barley");
        rig.Until(() => wrong.Events.Has("join failed WrongPassword"));
        // Leaving the password out gets the same error as a wrong one.
        var none = rig.Connect("none");
        none.Client.JoinRoom("vault");
        rig.Until(() => none.Events.Has("join failed WrongPassword"));

        var right = rig.Connect("right");
        // The replacement works out to the host's password, so this join must succeed where the
        // two before it failed.
        right.Client.JoinRoom("vault", "open barley".Replace("barley", "sesame"));
        rig.Until(() => right.Client.InRoom);
        Assert.Equal(2, right.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_long_password_is_compared_whole_and_control_characters_get_an_answer()
    {
        using var rig = new Rig(false);
        // 64 + 9 = 73 characters. The guess below differs only after the 64th, so a comparison cut
        // off there would let it in.
        var secret = new string('k', 64) + "-the-rest";
        rig.InRoom("host", "vault", create: true, Mode(1, password: secret));

        // A guess sharing the first 64 characters is wrong; the whole password gets in.
        var guess = rig.Connect("guess");
        guess.Client.JoinRoom("vault", new string('k', 64) + "-a-guess");
        rig.Until(() => guess.Events.Has("join failed WrongPassword"));
        var right = rig.Connect("right");
        right.Client.JoinRoom("vault", secret);
        rig.Until(() => right.Client.InRoom);

        // A control character in a password is answered (here: the room has another password), never dropped.
        var control = rig.Connect("control");
        control.Client.JoinRoom("vault", "open\u0001sesame");
        rig.Until(() => control.Events.Has("join failed WrongPassword"));
        // The tab is part of the password on both sides, so the join works only if creating and
        // joining treat it alike.
        rig.InRoom("tab host", "tabbed", create: true, Mode(1, password: "a\tb"));
        var tab = rig.Connect("tab");
        tab.Client.JoinRoom("tabbed", "a\tb");
        rig.Until(() => tab.Client.InRoom);

        // A control character in a room name is refused at once, and the client stays ready.
        var named = rig.Connect("named");
        // The false result is the whole answer here: no request is left pending, which the
        // unchanged state and the successful creation below confirm.
        Assert.False(named.Client.CreateRoom("bad\nname", Mode(1)));
        Assert.False(named.Client.JoinRoom("bad\u0007name"));
        Assert.Equal(ClientState.ConnectedToMaster, named.Client.State);
        Assert.True(named.Client.CreateRoom("good name", Mode(1)));
        rig.Until(() => named.Client.InRoom);
    }

    /// <summary>
    /// The first case puts the control character in the room name, the second in the password.
    /// </summary>
    [Theory]
    [InlineData("bad\u0001name", "")]
    [InlineData("vault", "open\u0001sesame")]
    public void A_room_request_the_server_cannot_read_is_still_answered_with_a_failure(string room, string password)
    {
        using var rig = new Rig(false);
        // Raw peers are needed because the client refuses such a room name itself, and the request
        // would never reach the server.
        var creator = new RawPeer(rig.Server);
        creator.Hello();
        creator.CreateRoom(room, password: password);
        var joiner = new RawPeer(rig.Server);
        joiner.Hello();
        joiner.JoinRoom(room, password);
        // Both requests are already sent when the server runs. The assertions check only that a
        // failure arrived for each peer, not which code it carried.
        rig.Pump();
        creator.Poll();
        joiner.Poll();
        Assert.True(creator.Got(MessageKind.OperationFailed));
        Assert.True(joiner.Got(MessageKind.OperationFailed));
    }

    [Fact]
    public void Join_by_name_reports_each_refusal_with_its_own_code()
    {
        using var rig = new Rig();
        rig.InRoom("a", "full", create: true, Mode(1, max: 1));
        var closer = rig.InRoom("b", "closed", create: true, Mode(1));
        // The host closes the room while still in it, and the pump lets the server handle that
        // before anyone tries to join.
        closer.Client.CurrentRoom!.IsOpen = false;
        rig.Pump();

        // The first room is full because its limit is 1 and its creator is inside; the last name
        // was never created.
        var cases = new (string Room, ErrorCode Code)[] { ("full", ErrorCode.RoomFull), ("closed", ErrorCode.RoomClosed), ("nowhere", ErrorCode.RoomNotFound) };
        foreach (var (room, code) in cases)
        {
            // A new client for each case, so LastError cannot still hold the code of an earlier
            // refusal.
            var p = rig.Connect("try " + room);
            p.Client.JoinRoom(room);
            rig.Until(() => p.Events.LastError == code, room);
        }

        // A full room still owns its name, so creating another one under it fails.
        var dup = rig.Connect("dup");
        dup.Client.CreateRoom("full");
        rig.Until(() => dup.Events.Has("create failed RoomNameTaken"));
    }

    [Fact]
    public void The_lobby_lists_all_rooms_on_join_then_sends_only_changes_and_reports_hidden_rooms_as_removed()
    {
        using var rig = new Rig();
        var host = rig.InRoom("host", "r1", create: true, Mode(4));
        rig.InRoom("host2", "r2", create: true, Mode(5));
        var watcher = rig.Connect("watcher", lobby: true);
        rig.Pump();
        // Sorted before comparing, because the order of the rooms in the list is not part of what
        // is tested.
        Assert.Equal(["r1", "r2"], watcher.Events.RoomUpdates.Select(r => r.Name).Order());
        Assert.Equal((byte)4, watcher.Client.RoomList.Single(r => r.Name == "r1").Properties["md"]);

        // Cleared so that the next check sees only what arrives after the first list; a repeat of
        // the whole list would bring r2 along and fail the single-entry check.
        watcher.Events.RoomUpdates.Clear();
        rig.InRoom("joiner", "r1");
        rig.Until(() => watcher.Events.RoomUpdates.Count > 0);
        var update = Assert.Single(watcher.Events.RoomUpdates);
        // The host and the joiner make 2 players, and r2, which did not change, is absent.
        Assert.Equal(("r1", 2), (update.Name, update.PlayerCount));

        watcher.Events.RoomUpdates.Clear();
        // The room lives on with its players; for the lobby, hiding it counts as a removal.
        host.Client.CurrentRoom!.IsVisible = false;
        rig.Until(() => watcher.Events.RoomUpdates.Count > 0);
        Assert.True(Assert.Single(watcher.Events.RoomUpdates).Removed);
        Assert.DoesNotContain(watcher.Client.RoomList, r => r.Name == "r1");
    }

    [Fact]
    public void Clients_of_different_game_versions_never_meet()
    {
        using var rig = new Rig();
        rig.InRoom("old", "shared", create: true, Mode(1));
        var young = rig.Connect("young", lobby: true, version: "2");
        rig.Pump();
        Assert.Empty(young.Client.RoomList);
        young.Client.JoinRoom("shared");
        rig.Until(() => young.Events.Has("join failed RoomNotFound"));
        // The name is in use under the other version, yet this creation succeeds: names only have
        // to be unique within one game version.
        young.Client.CreateRoom("shared");
        rig.Until(() => young.Client.InRoom);
        // A count of 1 shows that this is a separate room and not the older one, which has its own
        // host inside.
        Assert.Equal(1, young.Client.CurrentRoom!.PlayerCount);
    }

    /// <summary>
    /// The first pair agrees in its first MaxNameLength characters, so cutting versions at that
    /// length would merge them. The second pair ends in a control character, so replacing every
    /// such version with one common value would do the same.
    /// </summary>
    public static TheoryData<string, string> OddVersions => new()
    {
        { new string('v', ProtocolLimits.MaxNameLength) + "-build-a", new string('v', ProtocolLimits.MaxNameLength) + "-build-b" },
        { "1\t", "2\t" },
    };

    [Theory]
    [MemberData(nameof(OddVersions))]
    public void Long_or_odd_game_versions_that_differ_only_at_the_end_still_never_meet(string oldVersion, string youngVersion)
    {
        using var rig = new Rig();
        var old = rig.Connect("old", version: oldVersion);
        old.Client.CreateRoom("shared");
        rig.Until(() => old.Client.InRoom);
        var young = rig.Connect("young", version: youngVersion);
        young.Client.JoinRoom("shared");
        rig.Until(() => young.Events.Has("join failed RoomNotFound"));
        // A client with exactly the old version does get in, which shows that the refusal above
        // comes from the difference and not from the odd version itself.
        var same = rig.Connect("same", version: oldVersion);
        same.Client.JoinRoom("shared");
        rig.Until(() => same.Client.InRoom);
    }
}
