using System.Collections;
using System.Numerics;
using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Fx;

/// <summary>
/// A moving hit area that effect templates may carry. Nothing in the client initialises it, so it
/// stays idle; once initialised, a line effect moves along its direction and the scheduled target
/// search finds nothing (this client's hits come from the server).
/// </summary>
public sealed class EffectCollider : Behaviour
{
    public Transform? myTrans;
    public EnumType.MAGICTYPE magicType;
    public Transform? owner;
    public List<Transform> targets = [];
    public Vector3 direction;
    public float radius, repeatFrequency, speed, delay;
    public bool bLinkTaget, bStart, bDrawGizmos;

    protected override void Awake() => myTrans = Transform;

    public void Init(EnumType.MAGICTYPE magicType, EnumType.AniType aniType, int skillID, Transform owner, float radius,
        float repeatFrequency, float speed, float delay, int hitID, bool bLinkTaget)
    {
        this.owner = owner;
        this.radius = radius;
        this.repeatFrequency = repeatFrequency;
        this.speed = speed;
        this.delay = delay;
        this.magicType = magicType;
        this.bLinkTaget = bLinkTaget;
        var dir = owner is null ? Vector3.Zero : Vector3.Transform(owner.Forward, MathUtil.FromEuler(Transform.LocalEulerAngles));
        direction = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.Zero;
        bStart = false;
        StartCoroutine(Begin());
    }

    private IEnumerator Begin()
    {
        yield return new WaitForSeconds(float.IsFinite(delay) ? Math.Max(0, delay) : 0);
        bStart = true;
        InvokeRepeating(nameof(SearchTargetInAttackRadius), 0, repeatFrequency > 0 && float.IsFinite(repeatFrequency) ? repeatFrequency : 0.033f);
    }

    /// <summary>The scheduled target search: this client finds no targets by itself.</summary>
    public void SearchTargetInAttackRadius() { }

    protected override void Update()
    {
        if (bStart && magicType == EnumType.MAGICTYPE.LINE && !bLinkTaget)
            Transform.Position += direction * Time.DeltaTime * speed;
    }

    public void AddTarget(Transform t) => targets.Add(t);

    public bool IsInTargetList(Transform t) => targets.Contains(t);

    public EnumType.MAGICTYPE GetMagicType() => magicType;

    protected override void OnDisable()
    {
        CancelInvoke(nameof(SearchTargetInAttackRadius));
        targets.Clear();
    }
}
