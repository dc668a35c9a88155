using Velk.Client.Objects;
using Velk.Engine.Animation;
using Velk.Engine.Core;

namespace Velk.Client.Actors;

/// <summary>
/// Sits on animator states (the hit state): entering it clears the "Action" parameter of a living unit,
/// so the hit plays once and the controller falls back to its idle transitions.
/// </summary>
public sealed class ResetState : StateMachineBehaviour
{
    public Unit? unit;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (unit is null || !unit.IsAlive())
            unit = animator.Transform.Parent?.GameObject.GetComponent<Unit>();
        if (unit != null && unit.IsAlive() && unit.hp > 0) animator.SetInteger("Action", 0);
    }
}
