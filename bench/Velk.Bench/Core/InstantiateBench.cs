/*
 * Compares engine instantiation of a large template with a deep copy of plain objects holding
 * similar data. Setup loads the template from bundles in memory, then Mirror walks it once to
 * build the matching Node tree. HandWrittenClone copies that tree by recursion, while Instantiate
 * copies the real template and destroys the result. Neither benchmark changes its source, so each
 * call starts from the same tree.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Velk.Bench.Assets;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Bench.Core;

/// <summary>
/// Instantiating a 209-object template (198 mesh parts, each a mesh filter and a renderer)
/// against a hand-written deep clone of the same tree in plain classes.
/// </summary>
[MemoryDiagnoser]
public class InstantiateBench
{
    private HeadlessHost _host = null!;
    private AssetBundle _materialBundle = null!;
    private AssetBundle _loaded = null!;
    private GameObject _template = null!;
    private Node _plain = null!;

    /// <summary>
    /// Stands for either component: a mesh filter fills only Mesh and a renderer only Materials, so
    /// an object with both has two of these.
    /// </summary>
    public sealed class Part
    {
        public object? Mesh;
        public object?[] Materials = [];
        public bool CastShadows = true, ReceiveShadows = true, Enabled = true;
        public int SortingOrder;
    }

    public sealed class Node
    {
        public string Name = "";
        public string Tag = "Untagged";
        public int Layer;
        public bool Active = true;
        public Vector3 Position, Scale = Vector3.One;
        public Quaternion Rotation = Quaternion.Identity;
        public Node? Parent;
        public List<Node> Children = [];
        public List<Part> Parts = [];

        /// <summary>
        /// Copies this node and everything below it, and returns the copy linked to the given
        /// parent; null makes it a root. The lists are sized from the source counts, so they do not
        /// grow while being filled.
        /// </summary>
        public Node Clone(Node? parent)
        {
            var n = new Node
            {
                Name = Name, Tag = Tag, Layer = Layer, Active = Active,
                Position = Position, Rotation = Rotation, Scale = Scale, Parent = parent,
                Children = new List<Node>(Children.Count), Parts = new List<Part>(Parts.Count),
            };
            // The mesh and the materials themselves stay shared with the source; only the array
            // that holds the materials is copied, so replacing an entry in one copy leaves the
            // others alone.
            foreach (var p in Parts)
                n.Parts.Add(new Part
                {
                    Mesh = p.Mesh, Materials = (object?[])p.Materials.Clone(), CastShadows = p.CastShadows,
                    ReceiveShadows = p.ReceiveShadows, Enabled = p.Enabled, SortingOrder = p.SortingOrder,
                });
            // Passes n, the new node, as parent, so the links of the copy never lead back into the
            // source tree.
            foreach (var c in Children) n.Children.Add(c.Clone(n));
            return n;
        }
    }

    /// <summary>
    /// Turns an engine object and its descendants into plain nodes, using local transforms so each
    /// value stays relative to its parent.
    /// </summary>
    private static Node Mirror(GameObject go, Node? parent)
    {
        var n = new Node
        {
            Name = go.Name, Tag = go.Tag, Layer = go.Layer, Active = go.ActiveSelf, Parent = parent,
            Position = go.Transform.LocalPosition, Rotation = go.Transform.LocalRotation, Scale = go.Transform.LocalScale,
        };
        var filter = go.GetComponent<MeshFilter>();
        var renderer = go.GetComponent<MeshRenderer>();
        // A missing component adds no Part, so the root, the groups and the marker end up with
        // empty lists.
        if (filter is not null) n.Parts.Add(new Part { Mesh = filter.SharedMesh });
        if (renderer is not null) n.Parts.Add(new Part { Materials = renderer.SharedMaterials });
        foreach (var ch in go.Transform.Children) n.Children.Add(Mirror(ch.GameObject, n));
        return n;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var material = new BundleWriter().Add("bench", AssetKind.Material, Encoding.UTF8.GetBytes("{ \"shader\": \"Velk/Lit\" }")).ToBytes();
        // Has to be loaded before the template that refers to its material.
        _materialBundle = AssetBundle.LoadFromMemory(material, "materials/bench.pkg3d")!;
        var bundle = new BundleWriter().Add("big", AssetKind.Template, Encoding.UTF8.GetBytes(TemplateBench.Template200())).AddDependency("materials/bench.pkg3d").ToBytes();
        _loaded = AssetBundle.LoadFromMemory(bundle, "model/big.pkg3d")!;
        _template = _loaded.LoadAsset<GameObject>("big")!;
        // Done in setup, after the template is loaded, so that the baseline times only the
        // cloning.
        _plain = Mirror(_template, null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loaded.Unload(true);
        _materialBundle.Unload(true);
        _host.Dispose();
    }

    /// <summary>
    /// The copy is registered nowhere, so unlike the engine's copy it needs no destroying.
    /// </summary>
    [Benchmark(Baseline = true)]
    public Node HandWrittenClone() => _plain.Clone(null);

    /// <summary>Instantiate the template into the world, then destroy the copy at once.</summary>
    [Benchmark]
    public GameObject Instantiate()
    {
        var go = GameObject.Instantiate(_template);
        // Keeps the world the same size from call to call; the cost of destroying is therefore
        // part of this figure.
        GameObject.DestroyImmediate(go);
        return go;
    }
}
