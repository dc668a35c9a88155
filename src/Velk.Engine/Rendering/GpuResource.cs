using Velk.Engine.Assets;

namespace Velk.Engine.Rendering;

/// <summary>
/// A resource that a drawing backend may upload to the GPU (textures, meshes). Live components
/// that draw it count as its users; its GPU copy is freed only when it has no users and it is
/// gone (destroyed, or its bundle unloaded with its objects), so unloading a bundle never frees
/// what a live object still draws. Main thread only.
/// </summary>
public abstract class GpuResource : Asset
{
    private static readonly List<GpuResource> PendingFree = new();

    /// <summary>Number of live users (renderers, mesh filters, materials in use).</summary>
    public int Users { get; private set; }

    /// <summary>Backend data (set and read by the drawing backend only).</summary>
    public object? GpuHandle { get; set; }

    /// <summary>Bumped whenever the CPU-side data changes, so a backend re-uploads.</summary>
    public int Version { get; protected set; }

    /// <summary>True once the resource may be dropped: gone and no live user.</summary>
    public bool IsReleasable => !this.IsAliveAsset() && Users == 0;

    public void AddUser() => Users++;

    public void RemoveUser()
    {
        if (Users == 0) return;
        Users--;
        if (IsReleasable) Enqueue(this);
    }

    protected override void OnAssetDestroyed()
    {
        if (Users == 0) Enqueue(this);
    }

    private static void Enqueue(GpuResource r)
    {
        lock (PendingFree) if (!PendingFree.Contains(r)) PendingFree.Add(r);
    }

    /// <summary>Resources whose GPU copies may be freed now (the backend calls this once per frame).</summary>
    public static List<GpuResource> TakeReleasable()
    {
        lock (PendingFree)
        {
            var list = PendingFree.Where(r => r.IsReleasable).ToList();
            PendingFree.RemoveAll(r => r.IsReleasable || r.IsAliveAsset());
            return list;
        }
    }

    protected void Touch() => Version++;

    private static int _trimGeneration;

    /// <summary>Bumped by <see cref="RequestTrim"/>; a backend that sees it change drops every GPU copy nothing uses.</summary>
    public static int TrimGeneration => Volatile.Read(ref _trimGeneration);

    /// <summary>Asks the backend to drop the GPU copies of resources without users (they upload again when drawn).</summary>
    public static void RequestTrim() => Interlocked.Increment(ref _trimGeneration);
}

internal static class AssetAliveExtensions
{
    public static bool IsAliveAsset(this Asset a) => Velk.Engine.Core.EngineObjectExtensions.IsAlive(a);
}
