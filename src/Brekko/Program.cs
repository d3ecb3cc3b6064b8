using Brekko.Game.match;

namespace Brekko;

public static class Program
{
    public static int Main(string[] args)
    {
        Brekko.Engine.Documents.DocumentLoader.Install();
        Brekko.Game.GameAssembly.Register();
        var server = Array.IndexOf(args, "--server");
        if (server >= 0 && (server + 1 >= args.Length || !ConnectionSettings.TryApply(args[server + 1])))
        {
            Console.Error.WriteLine("usage: Brekko [--server HOST:PORT]");
            return 2;
        }
        Console.WriteLine("Brekko: the window arrives with the desktop backend.");
        return 0;
    }
}
