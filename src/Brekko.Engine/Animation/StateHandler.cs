namespace Brekko.Engine.Animation;

/// <summary>
/// Callbacks attached to a controller's states by type name. Each animator makes its own instance per
/// state. Enter runs in the animator's step after the state starts (before it advances), update in
/// every step it plays (also while fading out), exit when it stops (at a cut, or at the end of the
/// fade that replaces it).
/// </summary>
public abstract class StateHandler
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) { }
}
