using Velk.LocalServers.Resources;

namespace Velk.LocalServers;

/// <summary>
/// Loopback servers for the desktop client and the tests:
/// <c>--content DIR [--port N] [--base PATH]</c> starts the resource host on 127.0.0.1.
/// Runs until Ctrl+C or SIGTERM.
/// </summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        string? content = null;
        var port = 0;
        var basePath = "/velk/StreamingAssets/";
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p): port = p; i++; break;
                case "--base" when i + 1 < args.Length: basePath = args[++i]; break;
            }
        }
        if (content == null)
        {
            Console.Error.WriteLine("usage: Velk.LocalServers --content DIR [--port N] [--base PATH]");
            return 2;
        }
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine("content folder not found: " + content);
            return 2;
        }
        await using var host = await ResourceHost.StartAsync(content, port, basePath);
        Console.WriteLine("resources " + host.BaseUrl);
        using var quit = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.Cancel(); };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; quit.Cancel(); });
        try { await Task.Delay(Timeout.Infinite, quit.Token); } catch (OperationCanceledException) { }
        return 0;
    }
}
