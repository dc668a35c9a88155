/*
 * Builds animation assets from JSON text and puts them on a small object for tests. Clip and
 * Controller store what they read under its name, and the fixture passes itself as the resolver,
 * so later assets can refer to earlier ones. Line writes the JSON for a simple moving clip, Ref
 * writes a reference to a stored asset, and Unit sets up the object that plays the result and
 * records its events.
 */
using System.Text;
using Velk.Engine.Animation;
using Velk.Engine.Assets;
using Velk.Engine.Core;

namespace Velk.Engine.Tests.Animation;

/// <summary>Clips and controllers read from JSON text, resolved against one another by name.</summary>
internal sealed class AnimFixture : IAssetResolver
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The bundle name is ignored. A missing name and an asset of another type both give null.
    /// </summary>
    public object? Resolve(string bundleName, string assetName, Type type)
        => _assets.TryGetValue(assetName, out var a) && type.IsInstanceOfType(a) ? a : null;

    public AnimationClip Clip(string name, string json)
    {
        // Reading comes first, so text that fails to parse throws and leaves the store unchanged.
        // A repeated name replaces the earlier asset.
        var c = AnimationClip.Read(Encoding.UTF8.GetBytes(json), name);
        _assets[name] = c;
        return c;
    }

    /// <summary>A clip of <paramref name="length"/> seconds moving "arm" along x from 0 to 1, with events (time, function, int).</summary>
    public AnimationClip Line(string name, float length, bool loop, params (float Time, string Fn, int Arg)[] events)
    {
        // Numbers are written with the invariant culture, because a decimal comma would break the
        // JSON. Doubled braces stand for single ones in the output.
        var ev = string.Join(",", events.Select(e => $"{{\"time\":{e.Time.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"function\":\"{e.Fn}\",\"int\":{e.Arg}}}"));
        var len = length.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A key is time, x, y, z. With a length of 2 the keys are [0,0,0,0] and [2,1,0,0], so the
        // arm is at x = 0.5 after 1 s.
        return Clip(name, $"{{\"length\":{len},\"loop\":{(loop ? "true" : "false")},\"tracks\":[{{\"path\":\"arm\",\"position\":[[0,0,0,0],[{len},1,0,0]]}}],\"events\":[{ev}]}}");
    }

    public AnimatorController Controller(string name, string json)
    {
        // Add the clips that the JSON refers to beforehand, since an unknown name resolves to
        // null.
        var c = AnimatorController.Read(Encoding.UTF8.GetBytes(json), name, this);
        _assets[name] = c;
        return c;
    }

    /// <summary>
    /// The result is not stored, so other assets cannot refer to it by name.
    /// </summary>
    public AnimatorOverrideController Override(string name, string json)
        => AnimatorOverrideController.Read(Encoding.UTF8.GetBytes(json), name, this);

    public static string Ref(string name) => $"{{\"$asset\":\"test/{name}\",\"name\":\"{name}\"}}";

    /// <summary>An object "unit" with a child "arm", an animator playing <paramref name="controller"/> and a receiver.</summary>
    public static (GameObject Go, Animator Animator, Receiver Receiver, Transform Arm) Unit(RuntimeAnimatorController? controller)
    {
        var go = new GameObject("unit");
        // The name has to match the track path "arm" that Line writes.
        var arm = new GameObject("arm");
        arm.Transform.SetParent(go.Transform, false);
        var receiver = go.AddComponent<Receiver>();
        var animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        return (go, animator, receiver, arm.Transform);
    }
}

/// <summary>Records the clip events it receives; <see cref="NotMarked"/> must never be reached from a clip.</summary>
public sealed class Receiver : Behaviour
{
    /// <summary>
    /// In order of arrival, with the argument in the text, such as OnHit(10011).
    /// </summary>
    public readonly List<string> Calls = [];

    [AnimationEventReceiver] public void OnHit(int code) => Calls.Add($"OnHit({code})");
    [AnimationEventReceiver] public void OnStep() => Calls.Add("OnStep");
    [AnimationEventReceiver] public void OnSpeed(float f) => Calls.Add($"OnSpeed({f})");
    [AnimationEventReceiver] public void OnSay(string s) => Calls.Add($"OnSay({s})");
    /// <summary>
    /// Lets a test see what a failing receiver does to playback.
    /// </summary>
    [AnimationEventReceiver] public void Throws() => throw new InvalidOperationException("receiver failed");
    public void NotMarked() => Calls.Add("NotMarked");
    [AnimationEventReceiver] public void TwoArgs(int a, int b) => Calls.Add("TwoArgs");
}
