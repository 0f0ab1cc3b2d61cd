using System.Collections;

namespace Throttle.Engine.Core;

/// <summary>A running step-wise routine. Yield null (one frame), a wait object, another routine or an IEnumerator.</summary>
public sealed class Routine : IYieldCondition
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal double Due;
    internal long ResumeFrame;
    internal IYieldCondition? Condition;

    internal Routine(Behaviour owner, IEnumerator e)
    {
        Owner = owner;
        Stack.Push(e);
    }

    public bool IsDone { get; internal set; }

    bool IYieldCondition.KeepWaiting => !IsDone;
}

internal enum WaitKind { None, Frame, Time, Fixed, EndOfFrame, Condition }
