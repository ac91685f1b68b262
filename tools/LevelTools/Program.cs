namespace Korvelin.LevelTools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: LevelTools <command> ...");
        return 2;
    }
}
