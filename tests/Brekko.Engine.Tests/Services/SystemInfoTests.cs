/*
 * Checks how the language code is found and that the system values are filled in. ResolveLanguage
 * takes its variable lookup and culture as arguments, so the cases run without touching the real
 * environment.
 */
using System.Globalization;
using Brekko.Engine.Services;

namespace Brekko.Engine.Tests.Services;

public class SystemInfoTests
{
    /// <summary>
    /// The variables are tried in the order LC_ALL, LC_MESSAGES, LANG, and an empty one counts as
    /// unset. "C" and "POSIX" do count as set and mean "en", so a Russian LANG behind them is not
    /// reached; text that is no locale falls through to the French culture.
    /// </summary>
    [Theory]
    [InlineData("ru_RU.UTF-8", null, "en_US.UTF-8", "ru")]
    [InlineData(null, "de_DE@euro", "en_US.UTF-8", "de")]
    [InlineData("", "", "uk_UA.UTF-8", "uk")]
    [InlineData("C", null, "ru_RU.UTF-8", "en")]
    [InlineData(null, "C.UTF-8", "ru_RU.UTF-8", "en")]
    [InlineData("POSIX", null, null, "en")]
    [InlineData(null, null, "not a locale!", "fr")]
    [InlineData(null, null, null, "fr")]
    public void LanguageComesFromTheFirstLocaleVariableSetThenTheCulture(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, SystemInfo.ResolveLanguage(n => env.GetValueOrDefault(n), CultureInfo.GetCultureInfo("fr-FR")));
        // The invariant culture names no real language, so the result is "en".
        Assert.Equal("en", SystemInfo.ResolveLanguage(_ => null, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void TheOverrideWinsAndAllValuesAreFilled()
    {
        // The override is static, so it is put back even when an assertion fails, or later tests
        // would see it.
        var saved = SystemInfo.LanguageOverride;
        try
        {
            SystemInfo.LanguageOverride = "pt-BR";
            Assert.Equal("pt", SystemInfo.LanguageCode);
            SystemInfo.LanguageOverride = "nonsense-language";
            Assert.Equal("en", SystemInfo.LanguageCode);
        }
        finally { SystemInfo.LanguageOverride = saved; }

        Assert.True(SystemInfo.SystemMemoryMB > 0);
        Assert.True(SystemInfo.GraphicsMemoryMB > 0);
        Assert.True(SystemInfo.IsDesktop);
        Assert.False(SystemInfo.IsMobile);
        Assert.All(new[] { SystemInfo.OSDescription, SystemInfo.AppIdentifier, SystemInfo.AppVersion, SystemInfo.DeviceModel, SystemInfo.DeviceName, SystemInfo.LanguageName },
            v => Assert.False(string.IsNullOrWhiteSpace(v)));
    }
}
