using Coreguard.Engine.Rendering;

namespace Coreguard.Game.Enemies;

/// <summary>
/// An animation-state behaviour: it belongs to one state of an animator rather than to a scene
/// object, and when the animator leaves that state it switches the animator's object off. The
/// object is not destroyed, so a pooled object goes back to its pool.
/// </summary>
public sealed class scrDestroyBehaviour
{
    private readonly string stateName;

    private scrDestroyBehaviour(string stateName) => this.stateName = stateName;

    /// <summary>Puts a new behaviour on state <paramref name="state"/> of <paramref name="animator"/>.</summary>
    public static scrDestroyBehaviour Attach(Animator animator, string state)
    {
        var behaviour = new scrDestroyBehaviour(state);
        animator.StateExited += behaviour.StateExited;
        return behaviour;
    }

    /// <summary>The animator left the state that carries this behaviour.</summary>
    public void OnStateExit(Animator animator, string stateInfo, int layerIndex) => animator.GameObject.SetActive(false);

    private void StateExited(Animator animator, string state)
    {
        if (string.Equals(state, stateName, StringComparison.Ordinal))
        {
            OnStateExit(animator, state, 0);
        }
    }
}
