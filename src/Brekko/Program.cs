namespace Brekko;

public static class Program
{
    public static int Main(string[] args)
    {
        Brekko.Engine.Documents.DocumentLoader.Install();
        Console.WriteLine("Brekko: the window arrives with the desktop backend.");
        return 0;
    }
}
