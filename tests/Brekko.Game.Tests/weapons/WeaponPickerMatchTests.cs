/*
 * Runs two networked players in one room to check that the weapon picker offers a player's own
 * guns and that a choice reaches both clients with its skin. Enter prepares each player, granting
 * the extra gun before the match is joined; the test then drives the picker through PickerDriver
 * and reads the guns in hand through FightDriver. Network effects arrive some steps later, so they
 * are awaited with StepUntil. The column count of the list is checked separately, without a match.
 */
using Brekko.Game.Tests.Harness;
using Brekko.Game.weapons;

namespace Brekko.Game.Tests.weapons;

/// <summary>Real players in one room: the HUD's picker lists the owned guns and switches to one, skin and all, on every client.</summary>
public sealed class WeaponPickerMatchTests : IDisposable
{
    private const string Fight = "Brekko.Game.Tests.Scenes.FightDriver";
    private const string Picker = "Brekko.Game.Tests.Scenes.PickerDriver";

    private readonly NetMatch net = new(0, ["P_Player"]);

    public void Dispose() => net.Dispose();

    private HeadlessPlayer Enter(bool ownsSmg)
    {
        var p = net.Join();
        p.Call(Fight, "Setup");
        if (ownsSmg) p.Call(Picker, "Own", "pecker_smg", "pecker_smg_gold");
        net.QuickPlay(p);
        p.Call(Picker, "Setup");
        return p;
    }

    [Fact]
    public void ThePickerListsOwnedGunsAndSwitchesToOneWithItsSkinOnEveryClient()
    {
        var a = Enter(ownsSmg: true);
        var b = Enter(ownsSmg: false);
        var ia = NetMatch.OwnId(a);
        net.Match.StepUntil(() => (string)b.Call(Fight, "GunOf", ia)! == "egg_pistol", "B sees A's starting gun", 20);

        var listed = (string[])a.Call(Picker, "Open")!;
        // The free guns and the bought one; nothing that costs coins and was not bought.
        Assert.Contains("UI/Guns/pecker_smg", listed);
        Assert.Contains("UI/Guns/egg_pistol", listed);
        Assert.DoesNotContain("UI/Guns/barn_minigun", listed);
        Assert.True((bool)a.Get(Picker, "ListOpen")!);

        Assert.True((bool)a.Call(Picker, "Choose", "UI/Guns/pecker_smg")!);
        Assert.False((bool)a.Get(Picker, "ListOpen")!);
        net.Match.StepUntil(() => (string)a.Call(Fight, "GunOf", ia)! == "pecker_smg" && (string)b.Call(Fight, "GunOf", ia)! == "pecker_smg",
            "every client shows A's new gun", 20);
        // Awaited apart from the gun id, since the skin may show later than the switch. Index 1 is
        // the gold skin granted in Enter.
        net.Match.StepUntil(() => (bool)a.Call(Picker, "SkinShown", ia, "pecker_smg", 1)! && (bool)b.Call(Picker, "SkinShown", ia, "pecker_smg", 1)!,
            "every client dresses A's gun in the selected skin", 20);

        // B was granted nothing, so A's gun must be missing from its list even though B sees A
        // holding it.
        var other = (string[])b.Call(Picker, "Open")!;
        Assert.DoesNotContain("UI/Guns/pecker_smg", other);
    }

    /// <summary>
    /// The cases fit a third of the count rounded up, with a ceiling of 7: 6 gives 2, 21 gives 7,
    /// and 26 would give 9 but stays at 7.
    /// </summary>
    [Theory]
    [InlineData(6, 2)]
    [InlineData(21, 7)]
    [InlineData(26, 7)]
    [InlineData(1, 1)]
    public void TheListHasColumnsForItsButtons(int n, int columns) => Assert.Equal(columns, WeaponSelectionWidget.Columns(n));
}
