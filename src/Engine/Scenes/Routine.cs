using System.Collections;
using Storyleaf.Engine.Timing;

namespace Storyleaf.Engine.Scenes;

/// <summary>Yield this from a routine to pause it for a number of seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>
/// A timed routine: an iterator owned by a component that runs a step per frame. It may yield
/// null (go on next frame), a <see cref="WaitForSeconds"/>, another iterator (run it to its
/// end first, as a nested routine) or a <see cref="Routine"/> (wait until that one ends). The
/// first step runs at once when started; later steps run after the frame's updates. A routine
/// stops when it ends, when stopped, or when its owner is destroyed; it pauses while its
/// owner's object is inactive.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private double resumeAt;
    private Routine? waitingFor;
    private int lastFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
        Owner.Routines.Remove(this);
    }

    /// <summary>Runs the routine until its next pause, unless it already ran this frame or is waiting.</summary>
    internal void Advance()
    {
        if (!IsRunning || lastFrame == Time.FrameCount)
        {
            return;
        }

        if (Time.SinceStart < resumeAt || (waitingFor != null && waitingFor.IsRunning))
        {
            return;
        }

        lastFrame = Time.FrameCount;
        waitingFor = null;
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds wait:
                    resumeAt = Time.SinceStart + wait.Seconds;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.IsRunning)
                    {
                        waitingFor = other;
                        return;
                    }

                    continue;
                default:
                    // Anything else counts as "next frame", like null.
                    return;
            }
        }

        if (stack.Count == 0)
        {
            Stop();
        }
    }
}
