/*
 * Drives one iterator body across frames. Advance runs it until it yields something to wait for,
 * and Ready tells whether that wait is over at a given gate; Advance does not check this itself,
 * so a resume must ask Ready first. Nested iterators share one stack, innermost on top.
 */
using System.Collections;

namespace Brekko.Engine.Core;

/// <summary>
/// A running iterator method resumed on later frames. It ends when its body finishes, when stopped,
/// when its object is deactivated and when its behaviour is destroyed.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private object? waiting;
    private double resumeAt;
    private int startedFrame;

    internal Routine(Behaviour owner, IEnumerator body, string? methodName)
    {
        Owner = owner;
        MethodName = methodName;
        stack.Push(body);
    }

    public Behaviour Owner { get; }
    public string? MethodName { get; }
    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        stack.Clear();
        Lifecycle.Forget(this);
    }

    internal bool Ready(RoutineGate gate)
    {
        // Nothing resumes in the frame it yielded in, so "next frame" means the next frame.
        if (Time.FrameCount <= startedFrame && gate == RoutineGate.Frame) return false;
        // Arm order matters: the two waits tied to a gate come first, then every other gate is
        // refused, so the arms below run only at Frame. An unknown yielded value resumes like
        // null.
        return waiting switch
        {
            WaitFixedStep => gate == RoutineGate.FixedStep,
            WaitEndOfFrame => gate == RoutineGate.EndOfFrame,
            _ when gate != RoutineGate.Frame => false,
            null => true,
            WaitSeconds => Time.NowPrecise >= resumeAt,
            WaitRealSeconds => Time.UnscaledNowPrecise >= resumeAt,
            WaitUntil u => Check(u.Condition, true),
            WaitWhile w => Check(w.Condition, false),
            Routine r => r.IsDone,
            _ => true,
        };
    }

    private bool Check(Func<bool> condition, bool wanted)
    {
        try { return condition() == wanted; }
        catch (Exception e)
        {
            Log.Error($"routine condition of {Owner.GetType().Name} failed: {e.Message}");
            Stop();
            return false;
        }
    }

    internal void Advance()
    {
        startedFrame = Time.FrameCount;
        while (!IsDone)
        {
            if (stack.Count == 0) { Finish(); return; }
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"routine {MethodName ?? top.GetType().Name} of {Owner.GetType().Name} failed: {e}");
                Finish();
                return;
            }
            // The body may have stopped its own routine during MoveNext; the stack is then empty
            // and Pop would throw.
            if (IsDone) return;
            if (!moved) { stack.Pop(); continue; }
            var y = top.Current;
            // A nested iterator starts, and its parent continues after it, within the same call,
            // so nesting costs no extra frame.
            if (y is IEnumerator nested) { stack.Push(nested); continue; }
            waiting = y;
            // The deadline is fixed at the yield: 0.5 seconds yielded at 10.0 is due on the first
            // check at or after 10.5.
            resumeAt = y switch
            {
                WaitSeconds s => Time.NowPrecise + s.Seconds,
                WaitRealSeconds s => Time.UnscaledNowPrecise + s.Seconds,
                _ => 0,
            };
            return;
        }
    }

    private void Finish()
    {
        IsDone = true;
        stack.Clear();
        Lifecycle.Forget(this);
    }
}
