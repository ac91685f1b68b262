/*
 * Hands the arguments to Cli, whose result becomes the exit code.
 */
namespace Korvelin.LevelTools;

public static class Program
{
    public static int Main(string[] args) => new Cli(Console.Out, Console.Error).Run(args);
}
