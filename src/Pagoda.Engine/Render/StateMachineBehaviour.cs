namespace Pagoda.Engine.Render;

/// <summary>
/// Behaviour attached to a state of an <see cref="Animator"/>: told when the state is entered,
/// updated each frame while it runs, and left. Main thread.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
