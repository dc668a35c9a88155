/*
 * Carries a walk across a portal through state saved on entry. Entry records where the player was
 * heading and standing, halts the agent, then invokes the action; exit uses those values to resume
 * or end the walk. TransferScene separately broadcasts the ids and pos, which this class never
 * assigns, so they must be set beforehand.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Objects;
using Velk.Client.Actors;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;

namespace Velk.Client.Scene;

/// <summary>A portal: the local player walking in stops its path-finding and runs the entry action, which sends the transfer.</summary>
public class TransferTrigger : Behaviour
{
    public int sceneID;
    public int portalID;
    public Vector3 targetPos;
    public Vector3 pos;
    public Vector3 originalPos;
    public Action? action;

    private bool _walking;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!SafeAreaTrigger.IsLocalPlayer(other)) return;
        var player = other.GameObject;
        if (player.GetComponentInParent<NavAgent>() is not { } agent) return;
        // Without a move controller the target equals the entry position, so the exit distance is
        // 0 and the walk ends.
        targetPos = player.GetComponentInParent<MainPlayerMoveCtrl>()?.GetTargetPos() ?? player.Transform.Position;
        originalPos = player.Transform.Position;
        // only a walk under way is resumed or ended on leaving
        _walking = agent.Enabled && agent.HasPath;
        agent.Enabled = false;
        action?.Invoke();
    }

    public void TransferScene() => Messenger.Broadcast("E_TransferScene", sceneID, portalID, pos);

    protected override void OnTriggerExit(Collider other)
    {
        if (!SafeAreaTrigger.IsLocalPlayer(other)) return;
        if (other.GameObject.GetComponentInParent<NavAgent>() is not { } agent || !_walking) return;
        _walking = false;
        agent.Enabled = true;
        // Measured from the entry point, not the exit: 10 units or more resumes the walk, 9.9 ends
        // it.
        if (Vector3.Distance(originalPos, targetPos) >= 10f)
        {
            if (agent.IsOnNavMesh) agent.SetDestination(targetPos);
        }
        else
        {
            agent.Enabled = false;
            Messenger.Broadcast("E_NavMeshEnd", true);
        }
    }
}
