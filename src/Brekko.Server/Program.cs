namespace Brekko.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Brekko room server: not built yet.");
        return 0;
    }
}
