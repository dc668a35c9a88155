using System.Diagnostics;

namespace Velk.Scripting.Tests;

/// <summary>
/// The scripts that exhaust the heap, run in a child process under an address-space cap, where
/// the operating system refuses memory too: a refusal inside a host function's push would
/// unwind through its managed frame and abort that process, not the test host.
/// </summary>
public static class HeapChild
{
    private const string Flag = "--heap-child";

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] != Flag) return 0;
        Console.Out.Flush(); // the console is set up before memory runs short
        using var s = new LuaState(null, new LuaStateOptions { MemoryLimit = 384L << 20 });
        ScriptClasses.Register(s, new[] { new ScriptClass("Big", typeof(Big), "Block") });
        s.SetGlobalFunction("two_blocks", (state, L) =>
        {
            L.PushBuffer(new byte[4 << 20]);
            L.PushBuffer(new byte[4 << 20]);
            return 2;
        });
        var chunks = new[]
        {
            "local keep = {} while true do local a, b = two_blocks() keep[#keep + 1] = a keep[#keep + 1] = b end",
            "local keep = {} while true do keep[#keep + 1] = Big.Block() end",
            "local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 4096) .. i end",
        };
        for (int run = 0; run < 3; run++)
        {
            foreach (var chunk in chunks)
            {
                try
                {
                    s.DoString(chunk);
                    Console.WriteLine("no error");
                }
                catch (LuaException ex)
                {
                    Console.WriteLine(ex.Message.Contains("not enough memory") ? "refused" : "other: " + ex.Message);
                }
                s.Collect();
            }
        }
        Console.WriteLine(s.DoString("return 'alive'")[0]);
        return 0;
    }

    /// <summary>Runs the scenarios in a child process under a cap; answers its exit code and output.</summary>
    public static (int ExitCode, string Output) Run(long addressSpaceKb, TimeSpan timeout)
    {
        var assembly = typeof(HeapChild).Assembly.Location;
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("ulimit -v " + addressSpaceKb + " && exec dotnet \"$0\" " + Flag);
        start.ArgumentList.Add(assembly);
        // A small managed heap and no culture data: the runtime itself then fits under the cap.
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x8000000";
        start.Environment["DOTNET_SYSTEM_GLOBALIZATION_INVARIANT"] = "1";
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(timeout))
        {
            child.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (child.ExitCode, output.Result + errors.Result);
    }
}
