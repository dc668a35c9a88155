/*
 * Parses the command line, settles the content and output folders, runs one ContentBuilder over
 * them and prints its report. Errors go to standard error and the summary to standard output. The
 * exit code is 0 for success or help, 1 when the build reports errors and 2 for a bad argument or
 * a missing content folder.
 */
namespace Velk.Content;

/// <summary>
/// <c>dotnet run --project tools/Velk.Content -- [--content DIR] [--out DIR] [--version X.Y.Z]</c>:
/// builds content/ (found upward from the working folder by default) into DIR (default
/// artifacts/content beside it).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string? content = null, output = null;
        var version = "1.0.1";
        var quiet = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following value, so an option given last without one falls
                // through to the unknown-argument case and exits with 2.
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--version" when i + 1 < args.Length: version = args[++i]; break;
                case "--quiet": quiet = true; break;
                case "-h" or "--help":
                    Console.WriteLine("usage: Velk.Content [--content DIR] [--out DIR] [--version X.Y.Z] [--quiet]");
                    return 0;
                default:
                    Console.Error.WriteLine("unknown argument: " + args[i]);
                    return 2;
            }
        }
        content ??= FindContent();
        if (content == null)
        {
            Console.Error.WriteLine("no content/ folder found; pass --content DIR");
            return 2;
        }
        // The default sits beside the content folder, not under the working folder: /w/content
        // gives /w/artifacts/content.
        output ??= Path.Combine(Path.GetDirectoryName(Path.GetFullPath(content))!, "artifacts", "content");
        var report = new ContentBuilder(content, output, version).Build();
        foreach (var e in report.Errors) Console.Error.WriteLine("error: " + e);
        if (!report.Ok) return 1;
        // Quiet drops only the line per built item; errors and the final summary are still
        // printed.
        if (!quiet)
            foreach (var b in report.Built) Console.WriteLine("built " + b);
        Console.WriteLine($"{report.Built.Count} built, {report.Unchanged.Count} unchanged, {report.Removed.Count} removed -> {output}");
        return 0;
    }

    /// <summary>
    /// Walks from the working folder to the root. A folder counts only if it holds both content and
    /// Velk.slnx, so an unrelated folder named content is passed over. Returns null when the root
    /// is passed without a match.
    /// </summary>
    private static string? FindContent()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(d.FullName, "Velk.slnx"))) return c;
        }
        return null;
    }
}
