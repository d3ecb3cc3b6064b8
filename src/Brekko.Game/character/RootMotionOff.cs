using Brekko.Engine.Animation;

namespace Brekko.Game.character;

/// <summary>Placed on animator states in which the clip must not move the character itself.</summary>
public sealed class RootMotionOff : StateHandler
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => animator.ApplyRootMotion = false;

    public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) => animator.ApplyRootMotion = true;
}
