using Velk.Engine.Core;

namespace Velk.Engine.Animation;

/// <summary>
/// Evaluates a world's animators once per frame in the animator phase, in creation order, by the
/// frame's scaled time. One failing animator is logged and the others go on.
/// </summary>
public sealed class AnimatorSystem : WorldSystem
{
    private static readonly Type[] Tracked = [typeof(Animator)];
    private readonly List<Animator> _animators = [];
    private int _destroyed;

    public static AnimatorSystem? Of(World? w) => w?.GetSystem<AnimatorSystem>();

    public override FramePhase? Phase => FramePhase.Animators;
    public override IReadOnlyList<Type> Tracks => Tracked;

    /// <summary>Live animators of the world.</summary>
    public int Count => _animators.Count - _destroyed;

    protected internal override void ComponentCreated(Component c)
    {
        if (c is Animator a) _animators.Add(a);
    }

    protected internal override void ComponentDestroyed(Component c)
    {
        if (c is Animator) _destroyed++;
    }

    protected internal override void Run()
    {
        if (_destroyed > 0)
        {
            _animators.RemoveAll(static a => !a.IsAlive());
            _destroyed = 0;
        }
        float dt = World.Clock.DeltaTime;
        // animators made by an event during this pass wait for the next frame
        int n = _animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Evaluate(dt); }
            catch (Exception ex) { Log.Exception(ex, $"animator on {Paths.Of(a.GameObject)}"); }
        }
    }

    protected internal override void Disposed() => _animators.Clear();
}
