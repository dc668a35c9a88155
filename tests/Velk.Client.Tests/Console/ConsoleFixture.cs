using Velk.Client.Debuger;
using Velk.Engine.Core;
using DevConsole = Velk.Client.Debuger.Console;

namespace Velk.Client.Tests.Debuger;

/// <summary>
/// The developer console runs alone: its store, its capture of the engine log and its log files are
/// one per process, so its tests run one after another and after the others.
/// </summary>
[CollectionDefinition(ConsoleFixture.Serial, DisableParallelization = true)]
public sealed class ConsoleCollection;

/// <summary>A fresh world and an empty console store per test.</summary>
public abstract class ConsoleFixture : IDisposable
{
    public const string Serial = "developer console";

    protected HeadlessHost Host { get; private set; }
    protected string DataPath => Host.World.Profile.PersistentDataPath;

    protected ConsoleFixture()
    {
        DevConsole.ResetForTests();
        Host = new HeadlessHost();
    }

    /// <summary>Ends this world and starts a new one on the same persistent folder (a restart).</summary>
    protected void Restart()
    {
        var path = DataPath;
        Host.World.RequestQuit();
        Host.Step();
        DevConsole.ResetForTests();
        Host.World.Dispose();
        Host = new HeadlessHost(new HostOptions { PersistentDataPath = path });
    }

    protected static DevConsole Con => DevConsole.Instance ?? throw new InvalidOperationException("no console");

    protected static string[] Texts(string category = "") => [.. ConsoleStore.Shared.Snapshot(category).Select(m => m.text)];

    /// <summary>Runs a command line and returns the answer stored for it.</summary>
    protected static string? Run(string line)
    {
        Con.ExecuteCommandLine(line);
        var after = ConsoleStore.Shared.Snapshot();
        return after.Length > 0 && after[^1].type == DevConsole.MessageType.OUTPUT ? after[^1].text : null;
    }

    protected static bool WaitFor(Func<bool> condition, int ms = 5000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms)
        {
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return condition();
    }

    public virtual void Dispose()
    {
        DevConsole.ResetForTests();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
