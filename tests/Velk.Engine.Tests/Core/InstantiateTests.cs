using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.Tests.Core;

public sealed class InstantiateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    internal sealed class Holder : Behaviour
    {
        public int Value;
        public Transform? Target;
        public GameObject? Outside;
        public List<Transform> Many = [];
        public int Awakes;
        protected internal override void Awake() => Awakes++;
    }

    [Fact]
    public void Copies_are_deep_independent_and_remap_references_inside_the_tree()
    {
        var outside = new GameObject("outside");
        var tpl = GameObject.CreateTemplate("Model");
        var hand = GameObject.CreateTemplate("hand");
        hand.Transform.SetParent(tpl.Transform);
        hand.Transform.LocalPosition = new Vector3(1, 2, 3);
        var h = tpl.AddComponent<Holder>();
        h.Value = 7;
        h.Target = hand.Transform;
        h.Outside = outside;
        h.Many.Add(hand.Transform);
        Assert.Equal(0, h.Awakes); // templates have no life cycle

        var a = GameObject.Instantiate(tpl);
        var b = GameObject.Instantiate(tpl);
        Assert.Equal("Model(Clone)", a.Name);
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;
        Assert.Equal(1, ha.Awakes);
        Assert.Equal(7, ha.Value);
        Assert.Same(a.Transform.Find("hand"), ha.Target);
        Assert.Same(a.Transform.Find("hand"), ha.Many[0]);
        Assert.NotSame(ha.Many, hb.Many);
        Assert.Same(outside, ha.Outside);
        ha.Value = 1;
        ha.Target!.LocalPosition = Vector3.Zero;
        Assert.Equal(7, hb.Value);
        Assert.Equal(new Vector3(1, 2, 3), hb.Target!.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 3), hand.Transform.LocalPosition);
    }

    [Fact]
    public void Instantiate_under_an_inactive_parent_defers_creation()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var tpl = GameObject.CreateTemplate("x");
        tpl.AddComponent<Holder>();
        var copy = GameObject.Instantiate(tpl, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(0, copy.GetComponent<Holder>()!.Awakes);
        parent.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Holder>()!.Awakes);
    }
}

public sealed class AssetDestroyTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Destroying_an_asset_marks_it_gone_at_the_end_of_the_frame()
    {
        var asset = new Velk.Engine.Assets.TextAsset("t", [1, 2]);
        GameObject.Destroy(asset);
        Assert.True(asset.IsAlive());
        _host.Step();
        Assert.False(asset.IsAlive());
    }
}
