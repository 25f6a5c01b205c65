using System.Collections;

namespace Engine;

/// <summary>Anything a routine can wait on: it resumes once <see cref="KeepWaiting"/> turns false.</summary>
public interface IWaitable
{
    bool KeepWaiting { get; }
}

/// <summary>Waits this many seconds of game time; a wait of 0 lasts one frame.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits this many seconds of real (unscaled) time; a wait of 0 lasts one frame.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits this many frames (1 = the next frame).</summary>
public sealed class WaitFrames
{
    public readonly int frames;
    public WaitFrames(int frames) { this.frames = Math.Max(1, frames); }
}

/// <summary>Resumes after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes once the predicate holds.</summary>
public sealed class WaitUntil : IWaitable
{
    private readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
    public bool KeepWaiting => !predicate();
}

/// <summary>A running routine: a stack of enumerators and what the top one waits for.</summary>
public sealed class Routine : IWaitable
{
    private readonly Stack<IEnumerator> stack = new();
    private enum Wait { None, NextFrame, GameTime, RealTime, Frames, EndOfFrame, Other, Waitable }
    private Wait wait;
    private double until;
    private int untilFrame;
    private Routine? other;
    private IWaitable? waitable;

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }
    public bool KeepWaiting => !IsDone;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        stack.Clear();
        Owner.routines.Remove(this);
    }

    internal bool WaitsForEndOfFrame => wait == Wait.EndOfFrame;

    /// <summary>True when the routine may resume in the normal routine pass of this frame.</summary>
    internal bool Ready(int frame)
    {
        switch (wait)
        {
            case Wait.None: return true;
            case Wait.NextFrame: return frame >= untilFrame;
            case Wait.Frames: return frame >= untilFrame;
            case Wait.GameTime: return frame > startedFrame && Time.timeAsDouble >= until;
            case Wait.RealTime: return frame > startedFrame && Time.unscaledTimeAsDouble >= until;
            case Wait.Other: return other!.IsDone;
            case Wait.Waitable: return !waitable!.KeepWaiting;
            default: return false;
        }
    }

    private int startedFrame;

    /// <summary>Runs the routine until its next yield (or its end).</summary>
    internal void Advance()
    {
        if (IsDone) return;
        while (stack.Count > 0)
        {
            if (IsDone) return;
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"routine of {Owner.name} ({Owner.GetType().Name}) failed: {e}");
                Finish();
                return;
            }
            if (IsDone) return;
            if (!moved) { stack.Pop(); continue; }
            if (SetWait(top.Current)) return;
        }
        Finish();
    }

    /// <summary>Records what the routine waits for; false when it continues at once.</summary>
    private bool SetWait(object? y)
    {
        int frame = Time.frameCount;
        startedFrame = frame;
        switch (y)
        {
            case null: wait = Wait.NextFrame; untilFrame = frame + 1; return true;
            case WaitForSeconds s: wait = Wait.GameTime; until = Time.timeAsDouble + s.seconds; return true;
            case WaitForSecondsRealtime s: wait = Wait.RealTime; until = Time.unscaledTimeAsDouble + s.seconds; return true;
            case WaitFrames f: wait = Wait.Frames; untilFrame = frame + f.frames; return true;
            case WaitForEndOfFrame: wait = Wait.EndOfFrame; return true;
            case Routine r: if (r.IsDone) { wait = Wait.None; return false; } wait = Wait.Other; other = r; return true;
            case IEnumerator e: stack.Push(e); wait = Wait.None; return false;
            case IWaitable w: if (!w.KeepWaiting) { wait = Wait.None; return false; } wait = Wait.Waitable; waitable = w; return true;
            default: wait = Wait.NextFrame; untilFrame = frame + 1; return true;
        }
    }
}
