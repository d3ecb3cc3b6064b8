using System.Diagnostics;
using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Game.match;
using Brekko.Server.Services;

namespace Brekko.Game.Tests.frontend;

/// <summary>
/// The real HTTP services (Kestrel over SQLite in a temp folder) on a free loopback port for each test, with the
/// game pointed at them and the menu scene ready to load.
/// </summary>
public abstract class ServicesTestBase : GameContentTestBase
{
    protected readonly string ServerFolder = Path.Combine(Path.GetTempPath(), "brekko-services-test-" + Guid.NewGuid().ToString("N"));
    protected readonly ServicesHost Host;

    protected ServicesTestBase(string? appsDocument = null) : base(freshTemplates: true)
    {
        Directory.CreateDirectory(ServerFolder);
        var settings = ServicesSettings.Load(Resources.ContentRoot);
        settings.HttpPort = 0;
        settings.BindAddress = "127.0.0.1";
        settings.DataFolder = ServerFolder;
        if (appsDocument != null)
        {
            settings.AppsDocumentPath = Path.Combine(ServerFolder, "apps.json");
            File.WriteAllText(settings.AppsDocumentPath, appsDocument);
        }
        Host = ServicesHost.StartAsync(settings).GetAwaiter().GetResult() ?? throw new InvalidOperationException("services did not start");
        ServicesAddress.BaseUrl = $"http://127.0.0.1:{Host.Port}/";
        SystemInfo.AppIdentifier = "Brekko";
    }

    protected override void TearDown()
    {
        base.TearDown();
        ServicesAddress.Reset();
        Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(ServerFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    protected static void LoadMenu()
    {
        Assert.True(Engine.Core.Scenes.LoadNow("MainMenu"));
        Frames(1);
    }

    /// <summary>Steps frames until the condition holds; fails after ten seconds of real time.</summary>
    protected static void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail("timed out waiting for " + what);
            Frames(1);
            Thread.Sleep(2);
        }
    }

    protected static void Click(string path) =>
        SceneObject.FindByName(path)!.GetComponent<Engine.UI.UiButton>()!.Click();

    protected static bool Active(string path) => SceneObject.FindByName(path) is { } o && o.ActiveInHierarchy;
}
