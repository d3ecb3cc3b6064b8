using Brekko.Engine.Documents;
using Brekko.Engine.Services;
using Brekko.Game;
using Brekko.Net.Client;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>
/// A window test that loads the game's scenes: documents and game components installed, the player's profile and
/// what the scenes save kept in the test's own folder, never the user's, and no room left over from another test
/// (a map drawn inside one runs a match, HUD and all).
/// </summary>
public abstract class GameSceneWindowTest : IDisposable
{
    protected readonly HostFixture fixture;
    protected readonly string folder;

    protected GameSceneWindowTest(HostFixture fixture, string name)
    {
        this.fixture = fixture;
        folder = Directory.CreateTempSubdirectory("brekko-" + name + "-").FullName;
        LeaveAnyRoom();
        EngineLoop.Reset();
        Preferences.Configure(Path.Combine(folder, "data"));
        DocumentLoader.Install();
        GameAssembly.Register();
        Resources.UnloadUnused();
        Preferences.Configure(folder);
    }

    /// <summary>Disconnects from any room, online or offline, and switches offline play off again.</summary>
    public static void LeaveAnyRoom()
    {
        if (Online.InRoom || Online.State != ClientState.Disconnected) Online.Disconnect();
        Online.OfflineMode = false;
    }

    public virtual void Dispose()
    {
        LeaveAnyRoom();
        EngineLoop.Reset();
        Resources.UnloadUnused();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
