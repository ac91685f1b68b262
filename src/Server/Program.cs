using Korvelin.Services.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;

namespace Korvelin.Server;

public static class Program
{
    /// <summary>Exit status: 0 stopped, 1 could not start (title, store or address), 2 a usage error.</summary>
    public static int Main(string[] args)
    {
        ServerOptions options;
        try
        {
            options = ServerOptions.Parse(args);
            if (options.Help)
            {
                Console.WriteLine(ServerOptions.Usage);
                return 0;
            }
        }
        catch (ServerUsageException e)
        {
            Console.Error.WriteLine($"Korvelin.Server: {e.Message}\n{ServerOptions.Usage}");
            return 2;
        }

        WebApplication app;
        try { app = ServerApp.Build(options); }
        catch (Exception e) when (e is TitleConfigException or BackendStoreException)
        {
            Console.Error.WriteLine($"Korvelin.Server: {e.Message}");
            return 1;
        }
        try { app.Start(); }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Korvelin.Server: cannot listen on {options.Urls}: {e.Message}");
            return 1;
        }
        string where = options.Store == StoreKind.Postgres ? "in PostgreSQL" : $"in {options.DataDir}";
        Console.WriteLine($"Korvelin server listening on {string.Join(", ", app.Urls)}; players' data {where}; title {options.TitleFile}. Ctrl+C stops it.");
        app.WaitForShutdown();
        return 0;
    }
}
