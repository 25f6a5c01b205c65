using System.Collections;
using Engine;
using VX.Core;

namespace LuaFramework;

/// <summary>Implemented by objects that want a call on every tick of the timer manager.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}

/// <summary>One timer record: its target, how often it ran, and whether it is paused or going away.</summary>
[ScriptExport]
public class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public EngineObject? target;
    public string className;

    public TimerInfo(string className, EngineObject? target)
    {
        this.className = className;
        this.target = target;
    }
}

/// <summary>
/// Registered as "TimeManager": every <see cref="interval"/> seconds calls TimerUpdate on each
/// live record's target, then drops the records marked for deletion.
/// </summary>
[ScriptExport]
public class TimerManager : Manager
{
    private float interval;
    private readonly List<TimerInfo> objects = new();
    private Routine? timer;

    public float Interval => interval;

    protected override void Start() => StartTimer(AppConst.TimerInterval);

    /// <summary>Runs the timer every <paramref name="value"/> seconds, the first time at once.</summary>
    public void StartTimer(float value)
    {
        StopTimer();
        interval = value;
        timer = StartRoutine(Repeat());
    }

    public void StopTimer()
    {
        StopRoutine(timer);
        timer = null;
    }

    private IEnumerator Repeat()
    {
        while (true)
        {
            Run();
            yield return new WaitForSeconds(interval);
        }
    }

    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info)) objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = true;
    }

    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = false;
    }

    public void Run()
    {
        // By index, not foreach: a target may add records while it runs; they join this tick.
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.stop || o.delete || o.target is not ITimerBehaviour timed) continue;
            o.tick++;
            try { timed.TimerUpdate(); }
            catch (Exception e) { CustomDebug.LogError("timer " + o.className + " failed: " + e.Message); }
        }
        objects.RemoveAll(o => o.delete);
    }
}
