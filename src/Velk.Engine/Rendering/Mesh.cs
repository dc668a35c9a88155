using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.Rendering;

/// <summary>Axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public static Bounds Of(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds(min, max);
    }

    /// <summary>The box around this one after a transform.</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
            c[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z), m);
        return Of(c);
    }
}

/// <summary>
/// Triangle mesh in engine space (left-handed, y up). Front faces wind clockwise seen from the
/// front; the backend converts.
/// </summary>
public sealed class Mesh : GpuResource
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); _ownNormals = false; Touch(); } }
    public Vector2[] UV { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Touch(); } }

    /// <summary>Per-vertex colours (empty means white).</summary>
    public Color[] Colors { get => _colors; set { _colors = value ?? Array.Empty<Color>(); Touch(); } }

    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes");
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException("triangle index outside the vertices");
            _triangles = value;
            Touch();
        }
    }

    public int VertexCount => _vertices.Length;

    /// <summary>Whether the mesh changes often (the backend then updates its buffers in place instead of remaking them).</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        _triangles = Array.Empty<int>();
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        Changed();
    }

    /// <summary>Takes copies of another mesh's arrays.</summary>
    public void CopyFrom(Mesh other)
    {
        _vertices = (Vector3[])other._vertices.Clone();
        _normals = (Vector3[])other._normals.Clone();
        _uv = (Vector2[])other._uv.Clone();
        _colors = (Color[])other._colors.Clone();
        _triangles = (int[])other._triangles.Clone();
        Changed();
    }
    public Bounds Bounds { get; private set; }

    private void Changed()
    {
        Bounds = Bounds.Of(_vertices);
        Touch();
    }

    public void RecalculateBounds() => Changed();

    /// <summary>Smooth normals from the triangles (left-handed, clockwise fronts).</summary>
    public void RecalculateNormals()
    {
        // a mesh whose vertices move every frame reuses the normals it made itself last time
        Vector3[] n;
        if (_ownNormals && _normals.Length == _vertices.Length) { n = _normals; Array.Clear(n); }
        else n = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // clockwise in a left-handed frame: (b - a) x (c - a) points to the viewer
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        _ownNormals = true;
        Touch();
    }

    /// <summary>Whether <see cref="_normals"/> is an array this mesh made rather than one a caller handed in.</summary>
    private bool _ownNormals;

    /// <summary>Sets every vertex colour.</summary>
    public void SetColor(Color c)
    {
        var cols = new Color[_vertices.Length];
        Array.Fill(cols, c);
        Colors = cols;
    }
}

/// <summary>Generated meshes: cube, plane, quad, sphere, cylinder.</summary>
public static class Primitives
{
    public static readonly string[] Names = { "cube", "plane", "quad", "sphere", "cylinder" };

    /// <summary>
    /// A new object in the current world showing a unit cube (named "Cube"): a mesh filter with the
    /// cube mesh and a mesh renderer with its own lit white material.
    /// </summary>
    public static GameObject CreateCube(string name = "Cube")
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = Create("cube");
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Name = "Default-Material" };
        return go;
    }

    /// <summary>A primitive by name (case-insensitive), scaled by <paramref name="size"/>; null for an unknown name.</summary>
    public static Mesh? Create(string name, Vector3? size = null, Color? color = null)
    {
        var s = size ?? Vector3.One;
        Mesh? m = name.ToLowerInvariant() switch
        {
            "cube" => Cube(s),
            "plane" => Plane(s),
            "quad" => Quad(s),
            "sphere" => Sphere(s),
            "cylinder" => Cylinder(s),
            _ => null,
        };
        if (m == null) return null;
        m.Name = name;
        if (color is { } c) m.SetColor(c);
        return m;
    }

    private static void Face(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t, Vector3 center, Vector3 right, Vector3 up)
    {
        // normal = right x up; "right" is the viewer's left (the viewer looks along -normal), so
        // u runs from +right to -right. Seen from the front the triangles wind clockwise.
        var normal = Vector3.Normalize(Vector3.Cross(right, up));
        var i = v.Count;
        v.Add(center - right - up); v.Add(center - right + up); v.Add(center + right + up); v.Add(center + right - up);
        for (var k = 0; k < 4; k++) n.Add(normal);
        uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1)); uv.Add(new(0, 0));
        t.AddRange(new[] { i, i + 2, i + 1, i, i + 3, i + 2 });
    }

    private static Mesh Build(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var m = new Mesh { Vertices = v.ToArray() };
        m.Normals = n.ToArray();
        m.UV = uv.ToArray();
        m.Triangles = t.ToArray();
        return m;
    }

    public static Mesh Cube(Vector3 size)
    {
        var h = size * 0.5f;
        List<Vector3> v = new(), n = new();
        List<Vector2> uv = new();
        List<int> t = new();
        // left-handed: cross(right, up) = forward of the face
        Face(v, n, uv, t, new(0, 0, -h.Z), new(-h.X, 0, 0), new(0, h.Y, 0)); // -z face: normal -z
        Face(v, n, uv, t, new(0, 0, h.Z), new(h.X, 0, 0), new(0, h.Y, 0));   // +z
        Face(v, n, uv, t, new(h.X, 0, 0), new(0, 0, -h.Z), new(0, h.Y, 0));  // +x
        Face(v, n, uv, t, new(-h.X, 0, 0), new(0, 0, h.Z), new(0, h.Y, 0));  // -x
        Face(v, n, uv, t, new(0, h.Y, 0), new(h.X, 0, 0), new(0, 0, -h.Z));  // +y
        Face(v, n, uv, t, new(0, -h.Y, 0), new(h.X, 0, 0), new(0, 0, h.Z));  // -y
        return Build(v, n, uv, t);
    }

    /// <summary>A 10 x 10 plane (times size x and z) facing +y, 10 x 10 cells.</summary>
    public static Mesh Plane(Vector3 size)
    {
        const int cells = 10;
        List<Vector3> v = new(), n = new();
        List<Vector2> uv = new();
        List<int> t = new();
        for (var z = 0; z <= cells; z++)
            for (var x = 0; x <= cells; x++)
            {
                v.Add(new((x - cells / 2f) * size.X, 0, (z - cells / 2f) * size.Z));
                n.Add(Vector3.UnitY);
                uv.Add(new((float)x / cells, (float)z / cells));
            }
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + cells + 1;
                // seen from above (+y) with +z up the screen and +x right: a, b, b+1 is clockwise
                t.AddRange(new[] { a, b, b + 1, a, b + 1, a + 1 });
            }
        return Build(v, n, uv, t);
    }

    /// <summary>A unit quad in the xy plane facing -z (toward a camera looking along +z).</summary>
    public static Mesh Quad(Vector3 size)
    {
        List<Vector3> v = new(), n = new();
        List<Vector2> uv = new();
        List<int> t = new();
        Face(v, n, uv, t, Vector3.Zero, new(-size.X * 0.5f, 0, 0), new(0, size.Y * 0.5f, 0));
        return Build(v, n, uv, t);
    }

    public static Mesh Sphere(Vector3 size, int rings = 12, int segments = 18)
    {
        var r = size * 0.5f;
        List<Vector3> v = new(), n = new();
        List<Vector2> uv = new();
        List<int> t = new();
        for (var i = 0; i <= rings; i++)
        {
            var phi = MathF.PI * i / rings;
            for (var j = 0; j <= segments; j++)
            {
                var theta = 2 * MathF.PI * j / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                v.Add(d * r);
                n.Add(d);
                uv.Add(new((float)j / segments, 1 - (float)i / rings));
            }
        }
        for (var i = 0; i < rings; i++)
            for (var j = 0; j < segments; j++)
            {
                int a = i * (segments + 1) + j, b = a + segments + 1;
                t.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        return Build(v, n, uv, t);
    }

    public static Mesh Cylinder(Vector3 size, int segments = 18)
    {
        var r = new Vector2(size.X * 0.5f, size.Z * 0.5f);
        var h = size.Y * 0.5f;
        List<Vector3> v = new(), n = new();
        List<Vector2> uv = new();
        List<int> t = new();
        for (var j = 0; j <= segments; j++)
        {
            var a = 2 * MathF.PI * j / segments;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            v.Add(new(d.X * r.X, -h, d.Z * r.Y)); n.Add(d); uv.Add(new((float)j / segments, 0));
            v.Add(new(d.X * r.X, h, d.Z * r.Y)); n.Add(d); uv.Add(new((float)j / segments, 1));
        }
        for (var j = 0; j < segments; j++)
        {
            int a = j * 2;
            t.AddRange(new[] { a, a + 3, a + 1, a, a + 2, a + 3 });
        }
        foreach (var (y, up) in new[] { (h, 1f), (-h, -1f) })
        {
            var c = v.Count;
            v.Add(new(0, y, 0)); n.Add(new(0, up, 0)); uv.Add(new(0.5f, 0.5f));
            for (var j = 0; j <= segments; j++)
            {
                var a = 2 * MathF.PI * j / segments;
                v.Add(new(MathF.Sin(a) * r.X, y, MathF.Cos(a) * r.Y)); n.Add(new(0, up, 0));
                uv.Add(new(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
            }
            for (var j = 0; j < segments; j++)
                t.AddRange(up > 0 ? new[] { c, c + 1 + j, c + 2 + j } : new[] { c, c + 2 + j, c + 1 + j });
        }
        return Build(v, n, uv, t);
    }
}
