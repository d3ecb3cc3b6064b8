namespace Brekko.Engine.Services;

/// <summary>The program's request to quit: game code calls <see cref="Quit"/>, the frame loop reads
/// <see cref="QuitRequested"/> and ends after the current frame.</summary>
public static class AppLifetime
{
    private static volatile bool quitRequested;

    public static bool QuitRequested => quitRequested;

    /// <summary>Asks the program to end after the current frame.</summary>
    public static void Quit()
    {
        if (quitRequested) return;
        quitRequested = true;
        Log.Info("quit requested");
    }

    /// <summary>Withdraws the request (the loop does this when it starts).</summary>
    public static void Reset() => quitRequested = false;
}
