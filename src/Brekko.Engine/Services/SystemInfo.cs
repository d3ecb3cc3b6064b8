using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Brekko.Engine.Services;

/// <summary>
/// Facts about the machine and the program: memory, operating system, language, platform flags,
/// app identifier and version, device model and name. Values that cannot be measured on a desktop
/// (graphics memory) are settings with sensible defaults; every value can be set, for tests included.
/// </summary>
public static class SystemInfo
{
    private static int? systemMemoryMB;
    private static string? appIdentifier;
    private static string? appVersion;
    private static string? deviceModel;
    private static string? deviceName;

    /// <summary>Memory the process may use in MB: the machine's, or a container's limit when lower.</summary>
    public static int SystemMemoryMB
    {
        get => systemMemoryMB ??= (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        set => systemMemoryMB = value;
    }

    /// <summary>Graphics memory in MB. A desktop cannot tell portably, so this is a setting.</summary>
    public static int GraphicsMemoryMB { get; set; } = 2048;

    /// <summary>The operating system with its version, e.g. "Ubuntu 24.04.1 LTS" or "Microsoft Windows 10.0.22631".</summary>
    public static string OSDescription { get; set; } = RuntimeInformation.OSDescription;

    public static bool IsMobile { get; set; } = OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    public static bool IsDesktop { get; set; } = OperatingSystem.IsWindows() || OperatingSystem.IsLinux()
        || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// <summary>A locale or language ("ru_RU.UTF-8", "ru") used instead of the environment; null uses the environment.</summary>
    public static string? LanguageOverride { get; set; }

    /// <summary>The user's language as a lower-case ISO 639 code ("ru", "en"), from the override, else
    /// LC_ALL, LC_MESSAGES or LANG (the first one set decides), else the UI culture; "en" when none names one.</summary>
    public static string LanguageCode => LanguageOverride is { } o
        ? CodeOf(o) ?? "en"
        : ResolveLanguage(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture);

    /// <summary>English name of <see cref="LanguageCode"/> ("Russian"); the code itself where the runtime has no culture data.</summary>
    public static string LanguageName
    {
        get
        {
            var code = LanguageCode;
            try
            {
                var name = CultureInfo.GetCultureInfo(code).EnglishName;
                return string.IsNullOrEmpty(name) || name.Contains(code, StringComparison.Ordinal) ? code : name;
            }
            catch (CultureNotFoundException)
            {
                return code;
            }
        }
    }

    /// <summary>The app's identifier; by default the entry assembly's name.</summary>
    public static string AppIdentifier
    {
        get => appIdentifier ??= Assembly.GetEntryAssembly()?.GetName().Name ?? "app";
        set => appIdentifier = value;
    }

    /// <summary>The app's version; by default the entry assembly's informational version without build metadata.</summary>
    public static string AppVersion
    {
        get => appVersion ??= DefaultVersion();
        set => appVersion = value;
    }

    /// <summary>The machine's model (the firmware's product name on Linux), else "PC".</summary>
    public static string DeviceModel
    {
        get => deviceModel ??= DefaultModel();
        set => deviceModel = value;
    }

    /// <summary>The machine's network name.</summary>
    public static string DeviceName
    {
        get => deviceName ??= Environment.MachineName;
        set => deviceName = value;
    }

    /// <summary>The language code from locale variables (LC_ALL, LC_MESSAGES, LANG) or, failing those, the UI culture.</summary>
    public static string ResolveLanguage(Func<string, string?> environment, CultureInfo uiCulture)
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(variable);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // As in POSIX, the first variable set decides, and "C" or "POSIX" there means untranslated.
            if (CodeOf(value) is { } code) return code;
            if (value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal)) return "en";
        }
        var fromCulture = uiCulture.TwoLetterISOLanguageName;
        return fromCulture is "iv" or "" ? "en" : CodeOf(fromCulture) ?? "en";
    }

    /// <summary>The language part of a locale name ("ru_RU.UTF-8@euro", "pt-BR", "ru"), or null.</summary>
    public static string? CodeOf(string locale)
    {
        var s = locale.Trim();
        var end = s.IndexOfAny(['_', '-', '.', '@']);
        if (end >= 0) s = s[..end];
        if (s.Length is < 2 or > 3 || !s.All(char.IsAsciiLetter)) return null;
        return s.ToLowerInvariant();
    }

    private static string DefaultVersion()
    {
        var entry = Assembly.GetEntryAssembly();
        var informational = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        return entry?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    private static string DefaultModel()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var name = File.ReadAllText("/sys/devices/virtual/dmi/id/product_name").Trim();
                if (name.Length > 0) return name;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return "PC";
    }
}
