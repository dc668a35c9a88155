/*
 * Answers ray, crossing and box queries against a mesh without testing each triangle in turn.
 * Build moves the vertices to world space, drops unusable triangles and passes the rest to the
 * constructor, where BuildNode splits them recursively and fills _nodes and _order. Nothing
 * changes after that; the queries walk down from node 0 and skip a subtree once its box is missed.
 * A triangle has two numbers: its position in _a, _b and _c, used by Triangle and Overlapping, and
 * its number in the source index array, reported by Raycast.
 */
using System.Numerics;
using Velk.Engine.Rendering;

namespace Velk.Engine.Physics;

/// <summary>
/// World-space triangles of one mesh collider in a bounding-volume tree (median splits, up to
/// four triangles a leaf). Triangles with an index outside the vertex list, or with non-finite
/// corners, are left out, so a damaged mesh costs holes, never an exception.
/// </summary>
internal sealed class MeshBvh
{
    private const int LeafSize = 4;
    private readonly Vector3[] _a, _b, _c;
    /// <summary>
    /// Maps a position in _a, _b and _c to the triangle's number in the source index array; the two
    /// differ once Build has dropped a triangle.
    /// </summary>
    private readonly int[] _source;
    private readonly List<Node> _nodes = [];
    /// <summary>
    /// A permutation of triangle positions. The build sorts this instead of the corner arrays, and
    /// each node covers one contiguous stretch of it.
    /// </summary>
    private readonly int[] _order;

    private struct Node
    {
        public Vector3 Min, Max;
        public int Left, Right;   // children, or -1 for a leaf
        public int Start, Count;  // a leaf's range in _order
    }

    /// <summary>
    /// Keeps its default value when no triangle was usable, so look at TriangleCount before relying
    /// on it.
    /// </summary>
    public Bounds Bounds { get; }
    public int TriangleCount => _a.Length;

    private MeshBvh(List<(Vector3 A, Vector3 B, Vector3 C, int Index)> tris)
    {
        int n = tris.Count;
        _a = new Vector3[n]; _b = new Vector3[n]; _c = new Vector3[n]; _source = new int[n];
        for (int i = 0; i < n; i++) { _a[i] = tris[i].A; _b[i] = tris[i].B; _c[i] = tris[i].C; _source[i] = tris[i].Index; }
        _order = new int[n];
        for (int i = 0; i < n; i++) _order[i] = i;
        if (n > 0)
        {
            var centroids = new Vector3[n];
            for (int i = 0; i < n; i++) centroids[i] = (_a[i] + _b[i] + _c[i]) / 3f;
            // The first node added is the root, which is why the queries start at index 0.
            BuildNode(0, n, centroids, 0);
            Bounds = new Bounds(_nodes[0].Min, _nodes[0].Max);
        }
    }

    /// <summary>
    /// The transform is baked into the stored corners, so the tree holds only for this toWorld.
    /// </summary>
    public static MeshBvh Build(Vector3[] vertices, int[] triangles, Matrix4x4 toWorld)
    {
        var world = new Vector3[vertices.Length];
        for (int i = 0; i < world.Length; i++) world[i] = Vector3.Transform(vertices[i], toWorld);
        var list = new List<(Vector3, Vector3, Vector3, int)>(triangles.Length / 3);
        // One or two leftover indices are ignored: with 7 entries i takes 0 and 3, then stops at 6
        // because 8 is not below 7.
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int ia = triangles[i], ib = triangles[i + 1], ic = triangles[i + 2];
            // The casts turn a negative index into a huge one, so one comparison rejects both ends
            // of the range.
            if ((uint)ia >= (uint)world.Length || (uint)ib >= (uint)world.Length || (uint)ic >= (uint)world.Length) continue;
            if (!Geometry.Finite(world[ia]) || !Geometry.Finite(world[ib]) || !Geometry.Finite(world[ic])) continue;
            // i / 3 counts dropped triangles too: if triangle 1 is dropped, triangle 2 sits at
            // position 1 but is still reported as 2.
            list.Add((world[ia], world[ib], world[ic], i / 3));
        }
        return new MeshBvh(list);
    }

    public void Triangle(int i, out Vector3 a, out Vector3 b, out Vector3 c) { a = _a[i]; b = _b[i]; c = _c[i]; }

    private int BuildNode(int start, int count, Vector3[] centroids, int depth)
    {
        var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
        for (int k = start; k < start + count; k++)
        {
            int i = _order[k];
            min = Vector3.Min(min, Vector3.Min(_a[i], Vector3.Min(_b[i], _c[i])));
            max = Vector3.Max(max, Vector3.Max(_a[i], Vector3.Max(_b[i], _c[i])));
        }
        int index = _nodes.Count;
        // Added before the children so that its index is settled. It starts as a leaf and stays
        // one unless the split below fills in Left and Right.
        _nodes.Add(new Node { Min = min, Max = max, Left = -1, Right = -1, Start = start, Count = count });
        if (count <= LeafSize || depth > 48) return index;
        var size = max - min;
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        // Sorts only this node's stretch, by centroid along the longest side of its box, so that
        // each half is again a contiguous range.
        Array.Sort(_order, start, count, Comparer<int>.Create((x, y) => Axis(centroids[x], axis).CompareTo(Axis(centroids[y], axis))));
        // Splitting by count leaves neither side empty even when centroids coincide: 5 triangles
        // become 2 and 3.
        int half = count / 2;
        int left = BuildNode(start, half, centroids, depth + 1);
        int right = BuildNode(start + half, count - half, centroids, depth + 1);
        // Node is a struct, so the list returns a copy; the child links are lost unless it is
        // written back.
        var node = _nodes[index];
        node.Left = left; node.Right = right;
        _nodes[index] = node;
        return index;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Narrows the ray's interval [0, maxT] by the entry and exit distances of each axis; the box
    /// is missed once the interval is empty.
    /// </summary>
    private static bool RayBox(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxT)
    {
        float tmin = 0, tmax = maxT;
        for (int k = 0; k < 3; k++)
        {
            float oi = k == 0 ? o.X : k == 1 ? o.Y : o.Z, inv = k == 0 ? invD.X : k == 1 ? invD.Y : invD.Z;
            float lo = k == 0 ? min.X : k == 1 ? min.Y : min.Z, hi = k == 0 ? max.X : k == 1 ? max.Y : max.Z;
            // The ray runs parallel to this pair of planes. Multiplying could give 0 * infinity,
            // which is NaN, so the origin just has to lie between them.
            if (float.IsInfinity(inv))
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) * inv, t2 = (hi - oi) * inv;
            // A negative direction meets the high plane first, so the two are put in order.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = Math.Max(tmin, t1);
            tmax = Math.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        return true;
    }

    /// <summary>The nearest front-side hit within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxDistance, out float t, out int triangle, out Vector3 normal)
    {
        // t is also the search limit and shrinks with each nearer hit, which prunes more boxes. It
        // counts in lengths of d, so maxDistance is a true distance only for a unit d.
        t = maxDistance; triangle = -1; normal = default;
        if (_nodes.Count == 0) return false;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        // Each level leaves at most one waiting sibling, and BuildNode's depth cap keeps that far
        // below 128 entries.
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        stack[sp++] = 0;
        bool hit = false;
        while (sp > 0)
        {
            var node = _nodes[stack[--sp]];
            if (!RayBox(o, inv, node.Min, node.Max, t)) continue;
            if (node.Left < 0)
            {
                for (int k = node.Start; k < node.Start + node.Count; k++)
                {
                    int i = _order[k];
                    // The first hit may lie exactly at maxDistance; later ones must be strictly
                    // nearer, so a tie keeps the earlier find.
                    if (Geometry.RayTriangle(o, d, _a[i], _b[i], _c[i], true, out float ti) && (ti < t || (!hit && ti <= t)))
                    {
                        t = ti; triangle = _source[i]; hit = true;
                        normal = Vector3.Normalize(Vector3.Cross(_b[i] - _a[i], _c[i] - _a[i]));
                    }
                }
            }
            else if (sp + 2 <= stack.Length)
            {
                stack[sp++] = node.Right;
                stack[sp++] = node.Left;
            }
        }
        return hit;
    }

    /// <summary>How many triangles (either side) a ray crosses.</summary>
    public int CountCrossings(Vector3 o, Vector3 d)
    {
        // For a closed mesh, an odd count means that o lies inside.
        int count = 0;
        foreach (int i in Along(o, d))
            if (Geometry.RayTriangle(o, d, _a[i], _b[i], _c[i], false, out _)) count++;
        return count;
    }

    /// <summary>
    /// Yields candidates whose leaf box the ray meets, with no distance limit; the caller still has
    /// to test the triangles themselves.
    /// </summary>
    private IEnumerable<int> Along(Vector3 o, Vector3 d)
    {
        if (_nodes.Count == 0) yield break;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        var stack = new Stack<int>();
        stack.Push(0);
        while (stack.Count > 0)
        {
            var node = _nodes[stack.Pop()];
            if (!RayBox(o, inv, node.Min, node.Max, float.PositiveInfinity)) continue;
            if (node.Left < 0) { for (int k = node.Start; k < node.Start + node.Count; k++) yield return _order[k]; }
            else { stack.Push(node.Right); stack.Push(node.Left); }
        }
    }

    /// <summary>The triangles whose bounds meet the box min-max.</summary>
    public List<int> Overlapping(Vector3 min, Vector3 max)
    {
        var result = new List<int>();
        if (_nodes.Count == 0) return result;
        var stack = new Stack<int>();
        stack.Push(0);
        while (stack.Count > 0)
        {
            var node = _nodes[stack.Pop()];
            if (node.Min.X > max.X || node.Min.Y > max.Y || node.Min.Z > max.Z || node.Max.X < min.X || node.Max.Y < min.Y || node.Max.Z < min.Z) continue;
            if (node.Left < 0)
            {
                for (int k = node.Start; k < node.Start + node.Count; k++)
                {
                    int i = _order[k];
                    var tmin = Vector3.Min(_a[i], Vector3.Min(_b[i], _c[i])); var tmax = Vector3.Max(_a[i], Vector3.Max(_b[i], _c[i]));
                    // A leaf's box can meet the query while some of its triangles do not, so each
                    // is checked by its own bounds. Touching counts as meeting.
                    if (tmin.X <= max.X && tmin.Y <= max.Y && tmin.Z <= max.Z && tmax.X >= min.X && tmax.Y >= min.Y && tmax.Z >= min.Z) result.Add(i);
                }
            }
            else { stack.Push(node.Right); stack.Push(node.Left); }
        }
        return result;
    }
}
