/*
 * Checks the two shared preference stores and their default folder. Configure moves both at once:
 * pending changes go to the old folder, then the same store objects show what the new folder
 * holds.
 */
using Brekko.Engine.Services;

namespace Brekko.Engine.Tests.Services;

public class PreferencesTests
{
    [Fact]
    public void TheTwoStoresAreApartAndFollowTheConfiguredFolder()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        Preferences.Configure(a.Path);
        var plain = Preferences.Plain;
        plain.SetInt("level", 4);
        Preferences.Second.SetInt("level", 9);
        Assert.Equal(4, Preferences.Plain.GetInt("level"));
        Assert.Equal(9, Preferences.Second.GetInt("level"));

        // Moving within the frame writes the changes not yet written to the folder they were made in.
        Preferences.Configure(b.Path);
        Assert.True(File.Exists(a.File(Preferences.PlainFileName)));
        Assert.True(File.Exists(a.File(Preferences.SecondFileName)));
        // Code may keep a reference to a store across a move, since the object stays the same and
        // only its contents change.
        Assert.Same(plain, Preferences.Plain);
        Assert.False(plain.HasKey("level"));
        Assert.Equal(b.Path, Preferences.Folder);

        // Returning reads 4 and 9 back from the files written by the first move.
        Preferences.Configure(a.Path);
        Assert.Equal(4, plain.GetInt("level"));
        Assert.Equal(9, Preferences.Second.GetInt("level"));
    }

    [Fact]
    public void TheDefaultFolderIsAnAbsolutePathUnderTheUsersData()
    {
        var folder = Preferences.DefaultFolder();
        Assert.True(Path.IsPathRooted(folder));
        Assert.Equal("Brekko", Path.GetFileName(folder));
    }
}
