/*
 * Checks that two players in one Match keep separate static state and separate component types
 * when both load the same scene document. The test writes a small scene to a temporary folder,
 * points each player's ContentRoot at it and loads it in both. It then compares frame counts and
 * Marker types, reaching them by type name through the player.
 */
using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.Documents;

public class PlayerDocumentTests
{
    [Fact]
    public void EachPlayerBuildsDocumentsFromItsOwnTypes()
    {
        var content = Path.Combine(Path.GetTempPath(), "brekko-player-docs-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "Counting.json"), """
            { "objects": [ { "name": "Counter", "components": [ { "type": "FrameCounter" }, { "type": "Marker", "label": "c" } ] } ] }
            """);
        try
        {
            // Declared inside the try, so the match is disposed before the folder is deleted.
            using var match = new Match(2);
            match.Each(p => p.Set("Brekko.Engine.Core.Resources", "ContentRoot", content));
            match.Each(p => Assert.True((bool)p.Call("Brekko.Engine.Core.Scenes", "LoadNow", "Counting")!, string.Join("\n", p.LogLines)));
            // Steps the first player alone, then both twice, giving 3 and 2 frames; a shared
            // counter could not show both.
            match[0].Step(0.02f);
            match.Step(2);

            Assert.Equal(3, match[0].Get("Brekko.Game.Tests.Scenes.FrameCounter", "frames"));
            Assert.Equal(2, match[1].Get("Brekko.Game.Tests.Scenes.FrameCounter", "frames"));
            var markers = match.Players.Select(p => p.Component("Counter", "Brekko.Engine.Core.Marker")!).ToArray();
            Assert.Same(match[0].TypeOf("Brekko.Engine.Core.Marker"), markers[0].GetType());
            Assert.Same(match[1].TypeOf("Brekko.Engine.Core.Marker"), markers[1].GetType());
            Assert.NotSame(markers[0].GetType(), markers[1].GetType());
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
