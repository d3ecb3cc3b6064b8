/*
 * Checks the player that runs single clips by name without a state machine. One test adds a parsed
 * clip and follows it to its end; the other lets a template's path list and start name begin
 * playback on an instantiated copy. Both read the shared event list to see what fired.
 */
using Brekko.Engine.Animation;

namespace Brekko.Engine.Tests.Animation;

public class ClipPlayerTests : AnimTestBase
{
    [Fact]
    public void PlaysClipsByNameFiresTheirEventsAndStopsAtTheEnd()
    {
        var rig = Rig("Cabinet");
        rig.AddComponent<EventSink>();
        var player = rig.AddComponent<ClipPlayer>();
        player.AddClip(AnimationAssets.ParseClip("""
            { "length": 1, "tracks": [ { "bone": "Body", "position": [[0, 0, 0, 0], [1, 0, 2, 0]] } ],
              "events": [ { "time": 0, "call": "A" }, { "time": 1, "call": "B" } ] }
            """, "Open")!);
        Assert.NotNull(player.GetClip("Open"));
        Assert.False(player.Play("Close"));
        Assert.False(player.IsPlaying);

        Assert.True(player.Play("Open"));
        // Half of the one-second clip puts Body halfway from 0 to 2, at height 1.
        Frames(1, 0.5f);
        Assert.True(player.IsPlayingClip("Open"));
        Assert.Equal(1f, Bone(rig, "Body").LocalPosition.Y, 4);
        Frames(2, 0.5f);
        Assert.False(player.IsPlaying);
        // The bone holds the last key after playback has stopped.
        Assert.Equal(2f, Bone(rig, "Body").LocalPosition.Y, 4);
        Assert.Equal(["A", "B"], EventSink.Calls);
    }

    [Fact]
    public void PlaysTheStartClipFromItsListOfPaths()
    {
        var template = Rig("Heli", template: true);
        var p = template.AddComponent<ClipPlayer>();
        p.clips.Add("Anim/TestRig/Walk");
        // The clip is listed by its full path but started by the path's last segment.
        p.playOnStart = "Walk";
        var copy = SceneObject.Instantiate(template);
        copy.AddComponent<EventSink>();
        Frames(1, 0.1f);
        Assert.True(copy.GetComponent<ClipPlayer>()!.IsPlayingClip("Walk"));
        Assert.Equal(["Foot0"], EventSink.Calls);
        Assert.Empty(Problems);
    }
}
