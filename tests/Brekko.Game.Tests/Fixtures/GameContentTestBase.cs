using Brekko.Engine;
using Brekko.Engine.Documents;
using Brekko.Game.frontend;
using Brekko.Game.Tests.frontend;
using Brekko.Net.Client;

namespace Brekko.Game.Tests.Fixtures;

/// <summary>
/// The clean engine of <see cref="FrontendTestBase"/> with the game's documents and components: templates load
/// from content/. A test that leaves offline play on has it switched off afterwards. With fresh templates the
/// template cache is dropped before and after each test, for tests whose templates another test may have
/// changed or whose loads are counted.
/// </summary>
public abstract class GameContentTestBase : FrontendTestBase
{
    private readonly bool freshTemplates;

    protected GameContentTestBase(bool freshTemplates = false)
    {
        DocumentLoader.Install();
        GameAssembly.Register();
        this.freshTemplates = freshTemplates;
        if (freshTemplates) Resources.UnloadUnused();
    }

    protected override void TearDown()
    {
        if (Online.OfflineMode) Online.OfflineMode = false;
        if (freshTemplates) Resources.UnloadUnused();
    }
}
