using Korvelin.Services.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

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

        // From here every line goes through the server's logger (see ServerApp).
        Korvelin.Engine.Log.EchoToStandardError = false;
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
        app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(ServerApp.LogCategory).LogInformation(
            "Korvelin server listening on {Urls}; players' data {Where}; title {Title}. Ctrl+C stops it.", string.Join(", ", app.Urls), where, options.TitleFile);
        app.WaitForShutdown();
        return 0;
    }
}
