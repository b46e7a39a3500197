/*
 * Runs the configuration server as a console program. The options are parsed, the campaign is
 * loaded with them and the server is built from both, so a failure ends the run before the next
 * stage begins. The exit code is 2 for bad arguments or a campaign that cannot be loaded, 1 when
 * listening fails, and 0 after the help text or a normal shutdown.
 */
namespace Truckline.ConfigServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        ServerOptions options;
        try
        {
            options = ServerOptions.Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"truckline-config: {e.Message}");
            Console.Error.WriteLine(ServerOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(ServerOptions.Usage);
            return 0;
        }

        Campaign campaign;
        try
        {
            // Parse lets Campaign be missing only together with Help, and that case has already
            // returned, so the null-forgiving mark holds.
            campaign = Campaign.Load(options.Campaign!, options.Key, options.GameId, options.PublicUrl);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"truckline-config: {e.Message}");
            return 2;
        }

        await using var server = ConfigServerApp.Create(campaign, options.Urls, Console.Out);
        try
        {
            await server.StartAsync();
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"truckline-config: cannot listen on {string.Join(", ", options.Urls)}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"truckline-config: {campaign}");
        // Printed after the start because port 0 gets its real number only on binding.
        foreach (var address in server.Addresses) Console.WriteLine($"truckline-config: listening on {address.GetLeftPart(UriPartial.Authority)}");
        Console.WriteLine($"truckline-config: point the game at it with TRUCKLINE_CONFIG_URL={server.ConfigUrl}");
        Console.Out.Flush();
        await server.WaitForShutdownAsync();
        return 0;
    }
}
