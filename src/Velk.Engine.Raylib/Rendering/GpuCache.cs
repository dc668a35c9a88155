/*
 * Holds raylib copies of engine meshes, textures and render targets in dictionaries keyed by
 * object identity, and makes a copy when a draw first asks for it. Mesh and Texture compare the
 * stored Version with the engine object's and upload again when they differ, while Target creates
 * a framebuffer once and Texture merely looks that framebuffer up. FreeReleasable drops copies
 * named by the engine's release list or left without users at a trim, and Dispose drops the rest.
 * The calls go straight to raylib, so they need the thread that owns the graphics context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velk.Engine.Rendering;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Velk.Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of engine meshes and textures, made on first draw (main thread) and freed once the
/// engine resource is gone and no live user draws it. A change of the CPU data re-uploads.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    /// <summary>
    /// Keeps the triangle array and vertex count of the last upload beside the version, so Mesh can
    /// tell a change of vertex data from a change of topology.
    /// </summary>
    private sealed class MeshEntry
    {
        public RMesh Mesh;
        public int Version;
        /// <summary>
        /// Compared by reference, not by content: the in-place update needs the engine mesh to hand
        /// back the same array instance as at upload.
        /// </summary>
        public int[] Triangles = [];
        public int VertexCount;
    }

    private sealed class TextureEntry
    {
        public RTexture Texture;
        public int Version;
    }

    /// <summary>
    /// Reference equality gives two meshes with equal content separate GPU copies. The keys are
    /// strong references, so an engine object stays reachable while its entry is here.
    /// </summary>
    private readonly Dictionary<Velk.Engine.Rendering.Mesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Entries carry no version: a framebuffer keeps the size its render texture had at the first
    /// Target call until it is freed.
    /// </summary>
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private RTexture? _white;

    /// <summary>GPU objects alive now (for diagnostics).</summary>
    public int Count => _meshes.Count + _textures.Count + _targets.Count;

    public unsafe RTexture White
    {
        get
        {
            if (_white is { } w) return w;
            var img = Raylib_cs.Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
            var t = Raylib_cs.Raylib.LoadTextureFromImage(img);
            Raylib_cs.Raylib.UnloadImage(img);
            _white = t;
            return t;
        }
    }

    /// <summary>
    /// Answers the cached copy while versions match, else updates or rebuilds it. Null means there
    /// is nothing to draw, and DrawItem skips the object.
    /// </summary>
    public unsafe RMesh? Mesh(Velk.Engine.Rendering.Mesh m)
    {
        if (_meshes.TryGetValue(m, out var e))
        {
            if (e.Version == m.Version) return e.Mesh;
            // a dynamic mesh that kept its triangles rewrites its vertex buffers in place
            if (m.IsDynamic && ReferenceEquals(e.Triangles, m.Triangles) && e.VertexCount == m.VertexCount && m.VertexCount <= ushort.MaxValue)
            {
                // Rewrites the arrays Build allocated. The equal vertex count keeps the writes in
                // bounds, and the 65535 limit guarantees one slot per vertex, so the sizes below
                // follow from n: 100 vertices give 1200 bytes of positions, 800 of texture
                // coordinates, 1200 of normals and 400 of colours.
                Fill(e.Mesh, m);
                var n = m.VertexCount;
                Raylib_cs.Raylib.UpdateMeshBuffer(e.Mesh, 0, e.Mesh.Vertices, n * 3 * sizeof(float), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(e.Mesh, 1, e.Mesh.TexCoords, n * 2 * sizeof(float), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(e.Mesh, 2, e.Mesh.Normals, n * 3 * sizeof(float), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(e.Mesh, 3, e.Mesh.Colors, n * 4, 0);
                e.Version = m.Version;
                return e.Mesh;
            }
            // UnloadMesh frees the GPU buffers and the CPU arrays together, so the entry must go
            // with them. If the mesh has meanwhile become empty, the next test returns null and no
            // entry with freed pointers stays behind.
            Raylib_cs.Raylib.UnloadMesh(e.Mesh);
            _meshes.Remove(m);
        }
        if (m.VertexCount == 0 || m.Triangles.Length == 0) return null;
        var mesh = Build(m);
        // Passed by ref because raylib writes the buffer ids into the struct; the entry has to be
        // made after this call or it would store a mesh without them.
        Raylib_cs.Raylib.UploadMesh(ref mesh, m.IsDynamic);
        _meshes[m] = new MeshEntry { Mesh = mesh, Version = m.Version, Triangles = m.Triangles, VertexCount = m.VertexCount };
        return mesh;
    }

    private static unsafe RMesh Build(Velk.Engine.Rendering.Mesh m)
    {
        var v = m.Vertices;
        var n = m.Normals.Length == v.Length ? m.Normals : null;
        var uv = m.UV.Length == v.Length ? m.UV : null;
        var c = m.Colors.Length == v.Length ? m.Colors : null;
        var tris = m.Triangles;
        // 16-bit indices when they fit, else one vertex per corner
        var indexed = v.Length <= ushort.MaxValue;
        // A mesh of 70000 vertices and 120000 triangles gets 360000 slots and no indices; one of
        // 65535 vertices keeps 65535 slots and an index array.
        var count = indexed ? v.Length : tris.Length;
        var mesh = new RMesh
        {
            VertexCount = count,
            TriangleCount = tris.Length / 3,
        };
        // The arrays come from raylib's allocator because UnloadMesh releases them with raylib's
        // own free.
        mesh.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(count * 4));
        // The struct is passed by value, but its pointers lead to the same arrays, so they must be
        // allocated before this call.
        Fill(mesh, m);
        if (indexed)
        {
            // Left null for an unindexed mesh, which makes raylib draw the slots in order. The
            // cast to ushort keeps the value, as an index into at most 65535 vertices is 65534 or
            // less.
            mesh.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (var k = 0; k < tris.Length; k++) mesh.Indices[k] = (ushort)tris[k];
        }
        return mesh;
    }

    /// <summary>Writes the engine mesh's vertices into the GPU mesh's CPU arrays (one per vertex when indexed, else one per corner).</summary>
    private static unsafe void Fill(RMesh mesh, Velk.Engine.Rendering.Mesh m)
    {
        var v = m.Vertices;
        // An attribute counts only when it has one entry per vertex; otherwise the loop writes a
        // default: an upward normal, zero texture coordinates or white.
        var n = m.Normals.Length == v.Length ? m.Normals : null;
        var uv = m.UV.Length == v.Length ? m.UV : null;
        var c = m.Colors.Length == v.Length ? m.Colors : null;
        var tris = m.Triangles;
        // Must stay the same rule as in Build, since it decides how many slots are written into
        // arrays sized there.
        var indexed = v.Length <= ushort.MaxValue;
        var count = indexed ? v.Length : tris.Length;
        for (var k = 0; k < count; k++)
        {
            // Unindexed, slot 5 with tris[5] = 2 takes vertex 2 and writes its position to floats
            // 15 to 17.
            var i = indexed ? k : tris[k];
            var p = v[i];
            mesh.Vertices[k * 3] = p.X; mesh.Vertices[k * 3 + 1] = p.Y; mesh.Vertices[k * 3 + 2] = p.Z;
            var nn = n?[i] ?? Vector3.UnitY;
            mesh.Normals[k * 3] = nn.X; mesh.Normals[k * 3 + 1] = nn.Y; mesh.Normals[k * 3 + 2] = nn.Z;
            var t = uv?[i] ?? Vector2.Zero;
            mesh.TexCoords[k * 2] = t.X; mesh.TexCoords[k * 2 + 1] = t.Y;
            var (r, g, b, a) = (c?[i] ?? Velk.Engine.Rendering.Color.White).ToBytes();
            mesh.Colors[k * 4] = r; mesh.Colors[k * 4 + 1] = g; mesh.Colors[k * 4 + 2] = b; mesh.Colors[k * 4 + 3] = a;
        }
    }

    /// <summary>
    /// Null stands for no usable picture: a null argument, a kind that has no upload, or data that
    /// is missing or does not decode. Callers put White or the particle dot in its place.
    /// </summary>
    public unsafe RTexture? Texture(Texture? t)
    {
        if (t == null) return null;
        // A render texture is looked up, not created, so it has no picture until Target has run
        // for it.
        if (t is RenderTexture rt) return _targets.TryGetValue(rt, out var target) ? target.Texture : null;
        if (t is not Velk.Engine.Rendering.Texture2D t2) return null;
        if (_textures.TryGetValue(t, out var e))
        {
            if (e.Version == t.Version) return e.Texture;
            // The old copy goes before the new one is made, so a failed decode below leaves no
            // entry and the next call tries again.
            Raylib_cs.Raylib.UnloadTexture(e.Texture);
            _textures.Remove(t);
        }
        Image img;
        if (t2.EncodedPng is { } png)
        {
            img = Raylib_cs.Raylib.LoadImageFromMemory(".png", png);
            // Raylib reports a failed decode through a null data pointer.
            if (img.Data == null) return null;
        }
        else if (t2.Pixels is { } px)
        {
            img = Raylib_cs.Raylib.GenImageColor(t2.Width, t2.Height, Raylib_cs.Color.White);
            var dst = (byte*)img.Data;
            // Four bytes per pixel, matching the image GenImageColor makes. For a 2 by 3 texture a
            // row is 8 bytes, and image row 0 copies from byte 16, image row 2 from byte 0.
            var row = t2.Width * 4;
            // engine rows run bottom first, image rows top first
            for (var y = 0; y < t2.Height; y++)
                Marshal.Copy(px, (t2.Height - 1 - y) * row, (nint)(dst + y * row), row);
        }
        else return null;
        var tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
        Raylib_cs.Raylib.UnloadImage(img);
        // Filter and wrap are applied at upload, so changing them on the engine texture shows once
        // its Version changes too.
        Raylib_cs.Raylib.SetTextureFilter(tex, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, t.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        _textures[t] = new TextureEntry { Texture = tex, Version = t.Version };
        return tex;
    }

    public RenderTexture2D Target(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var t)) return t;
        t = Raylib_cs.Raylib.LoadRenderTexture(rt.Width, rt.Height);
        _targets[rt] = t;
        return t;
    }

    /// <summary>
    /// Starts at the current generation, so trim requests made before this cache existed cause no
    /// sweep.
    /// </summary>
    private int _trimSeen = GpuResource.TrimGeneration;

    /// <summary>Frees the GPU copies the engine says may go (and, after a trim request, every unused one).</summary>
    public void FreeReleasable()
    {
        var trim = GpuResource.TrimGeneration;
        // A difference is enough: several requests between two calls end in a single sweep. The
        // sweep covers meshes and textures; render targets leave through the release list below or
        // Dispose.
        if (trim != _trimSeen)
        {
            _trimSeen = trim;
            foreach (var m in _meshes.Where(e => e.Key.Users == 0).ToList())
            {
                Raylib_cs.Raylib.UnloadMesh(m.Value.Mesh);
                _meshes.Remove(m.Key);
            }
            foreach (var t in _textures.Where(e => e.Key.Users == 0).ToList())
            {
                Raylib_cs.Raylib.UnloadTexture(t.Value.Texture);
                _textures.Remove(t.Key);
            }
        }
        foreach (var r in GpuResource.TakeReleasable())
        {
            // Each case removes the entry as part of its test, so a resource that was never
            // uploaded, or that the sweep has just freed, matches nothing and is not unloaded
            // twice.
            switch (r)
            {
                case Velk.Engine.Rendering.Mesh m when _meshes.Remove(m, out var me):
                    Raylib_cs.Raylib.UnloadMesh(me.Mesh);
                    break;
                case RenderTexture rt when _targets.Remove(rt, out var target):
                    Raylib_cs.Raylib.UnloadRenderTexture(target);
                    break;
                case Texture t when _textures.Remove(t, out var te):
                    Raylib_cs.Raylib.UnloadTexture(te.Texture);
                    break;
            }
        }
    }

    /// <summary>
    /// Needs the graphics context to be still open. Emptying the dictionaries and _white afterwards
    /// makes a second call do nothing.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in _meshes.Values) Raylib_cs.Raylib.UnloadMesh(e.Mesh);
        foreach (var e in _textures.Values) Raylib_cs.Raylib.UnloadTexture(e.Texture);
        foreach (var t in _targets.Values) Raylib_cs.Raylib.UnloadRenderTexture(t);
        if (_white is { } w) Raylib_cs.Raylib.UnloadTexture(w);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
        _white = null;
    }
}
