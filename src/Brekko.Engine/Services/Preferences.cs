namespace Brekko.Engine.Services;

/// <summary>
/// The two preference stores of the program: <see cref="Plain"/> and <see cref="Second"/>, the latter
/// keeping some profile values apart. Both live under the user's data folder unless
/// <see cref="Configure"/> points them elsewhere (tests use a temp folder).
/// </summary>
public static class Preferences
{
    /// <summary>File name of the plain store inside the folder.</summary>
    public const string PlainFileName = "preferences.json";

    /// <summary>File name of the second store inside the folder.</summary>
    public const string SecondFileName = "preferences-second.json";

    private static readonly object Gate = new();
    private static string? folder;
    private static PreferenceStore? plain;
    private static PreferenceStore? second;

    /// <summary>The plain store.</summary>
    public static PreferenceStore Plain { get { lock (Gate) { EnsureOpen(); return plain!; } } }

    /// <summary>The second store.</summary>
    public static PreferenceStore Second { get { lock (Gate) { EnsureOpen(); return second!; } } }

    /// <summary>The folder both stores live in.</summary>
    public static string Folder { get { lock (Gate) return folder ??= DefaultFolder(); } }

    /// <summary>Moves both stores to the given folder and loads what it holds. The store instances
    /// stay the same, so references taken earlier keep working.</summary>
    public static void Configure(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("preferences: empty folder refused");
            return;
        }
        lock (Gate)
        {
            folder = Path.GetFullPath(path);
            if (plain == null) { EnsureOpen(); return; }
            plain.Reopen(Path.Combine(folder, PlainFileName));
            second!.Reopen(Path.Combine(folder, SecondFileName));
        }
    }

    private static void EnsureOpen()
    {
        if (plain != null) return;
        folder ??= DefaultFolder();
        plain = new PreferenceStore(Path.Combine(folder, PlainFileName));
        second = new PreferenceStore(Path.Combine(folder, SecondFileName));
    }

    /// <summary>The per-user data folder: XDG_DATA_HOME (or ~/.local/share) on Linux, Application
    /// Support on macOS, the roaming application data folder on Windows; each with "Brekko" below.</summary>
    public static string DefaultFolder()
    {
        string? root = null;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!OperatingSystem.IsWindows() && !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) root = xdg;
        if (root == null)
        {
            var special = OperatingSystem.IsWindows()
                ? Environment.SpecialFolder.ApplicationData
                : Environment.SpecialFolder.LocalApplicationData;
            root = Environment.GetFolderPath(special, Environment.SpecialFolderOption.DoNotVerify);
        }
        if (string.IsNullOrEmpty(root))
        {
            // No home folder (a bare service account): keep the data beside the program rather than fail.
            Log.Warning("preferences: no user data folder, using the program folder");
            root = AppContext.BaseDirectory;
        }
        return Path.Combine(root, "Brekko");
    }
}
