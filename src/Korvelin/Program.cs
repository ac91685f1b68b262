using Korvelin.Engine;
using Korvelin.Fonts;

namespace Korvelin;

public static class Program
{
    /// <summary>Exit status: 0 done, 1 the game failed or cannot start (its data folder, its content, the
    /// display) or lost its display (saved first, see <see cref="DisplayLoss"/>), 2 a usage error, 3 no usable font.</summary>
    public static int Main(string[] args)
    {
        // Whatever the game makes is the player's alone, the backend's database files included.
        Posix.KeepNewFilesPrivate();
        // The compiler's record of the last start, and the content with its configuration reader (and the
        // text library), are taken up on other threads while the command line is read.
        _ = Task.Run(StartupProfile.Start);
        var content = Task.Run(() =>
        {
            AssetStore.UseBuildTimeMetadata(Korvelin.Game.ConfigMetadata.Default);
            StartupChecks.CheckTextShaping();
            return StartupChecks.FindContent();
        });
        StopSignals.Listen();

        HostOptions options;
        RunScript? script = null;
        try
        {
            options = HostOptions.Parse(args);
            if (options.Help)
            {
                Console.WriteLine(HostOptions.Usage);
                return 0;
            }
            if (options.ScriptPath is { } path) script = RunScript.Load(path);
            StartupChecks.CheckFiles(options, script, options.Font ?? Environment.GetEnvironmentVariable("KORVELIN_FONT"));
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Korvelin: {e.Message}\n{HostOptions.Usage}");
            return 2;
        }

        try
        {
            using var host = new WindowHost(options, script, content);
            return host.Run();
        }
        catch (FontMissingException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        catch (Exception e) when (e is StartupException or DataFolderException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            // Saved and released: a stop signal that came while closing need not wait any longer.
            StopSignals.Ended();
        }
    }
}
