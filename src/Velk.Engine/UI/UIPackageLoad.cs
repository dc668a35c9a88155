/*
 * Loads a package bundle on a worker task and publishes the outcome from Advance, which polls the
 * task without blocking until it has completed.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.Tweens;

namespace Velk.Engine.UI;

/// <summary>A bundle file read on a worker; <see cref="Package"/> is set when it ends (null when unreadable).</summary>
public sealed class UIPackageLoad : AsyncOperation
{
    private readonly Task<(UIPackage?, string?)> _task;
    public string Path { get; }
    public UIPackage? Package { get; private set; }
    public string? Error { get; private set; }

    internal UIPackageLoad(string path)
    {
        Path = path;
        // Read before the task starts, so the worker uses the bound in force at construction.
        var bound = AssetBundle.InflateBound;
        _task = Task.Run(() =>
        {
            // Failures become an error text, so reading Result in Advance does not rethrow them.
            try
            {
                var bytes = File.ReadAllBytes(path);
                var p = UIPackage.FromBundle(bytes, out var err, bound);
                return (p, err);
            }
            catch (Exception ex) { return ((UIPackage?)null, (string?)ex.Message); }
        });
    }

    protected internal override void Advance()
    {
        if (!_task.IsCompleted) return;
        (Package, Error) = _task.Result;
        Finish();
    }
}
