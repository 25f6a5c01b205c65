using Engine;

/// <summary>
/// Turns the scripts' indicator requests into indicators, draws the running ones once per frame when the
/// scripts call <see cref="Update"/>, and keeps finished ones for a later request of the same shape.
/// </summary>
[ScriptExport]
public class AlarmManager
{
    private static AlarmManager? instance;

    /// <summary>How much the outer distance grows beyond what was asked, relative to the band's depth.</summary>
    public const float sizeScale = 0.14798206f;

    [ScriptHidden] public List<SkillAlarmIns>? runningAlarmList;
    [ScriptHidden] public List<SkillAlarmIns>? toDeleteAlarmList;
    [ScriptHidden] public List<SkillAlarmIns>? alarmPool;
    public bool isInit;

    public static AlarmManager Instance => instance ??= new AlarmManager();

    /// <summary>Forgets the singleton (a new test world).</summary>
    [ScriptHidden]
    public static void ResetForTests() => instance = null;

    public void Init()
    {
        if (isInit) return;
        isInit = true;
        runningAlarmList = new List<SkillAlarmIns>();
        toDeleteAlarmList = new List<SkillAlarmIns>();
        alarmPool = new List<SkillAlarmIns>();
    }

    public void AddAlarmTask(ShowAlarmRequest? saq)
    {
        // A nil request from the scripts yields no indicator, like one without a shape.
        if (!isInit || runningAlarmList == null || saq == null) return;
        var ins = GetInsFromReq(saq);
        if (ins != null) runningAlarmList.Add(ins);
    }

    [ScriptHidden]
    public SkillAlarmIns? GetInsFromReq(ShowAlarmRequest saq)
    {
        var pooled = TryGetFromPool(saq);
        if (pooled == null) return ChangeReqToVO(saq);
        pooled.Reused();
        pooled.pos = saq.pos;
        pooled.dir = saq.dir;
        return pooled;
    }

    private static float StoredMiniDis(in ShowAlarmRequest saq) => Math.Max(0f, saq.miniDis);

    private static float StoredMaxDis(in ShowAlarmRequest saq)
    {
        float mini = StoredMiniDis(saq);
        return saq.maxDis + (saq.maxDis - mini) * sizeScale;
    }

    [ScriptHidden]
    public SkillAlarmIns? ChangeReqToVO(ShowAlarmRequest saq)
    {
        SkillAlarmIns? ins = saq.theAlarmType switch
        {
            EAlarmType.square => new SquareSkillAlarmIns(),
            EAlarmType.fan => new FanSkillAlarmIns(),
            EAlarmType.circle => new CircleSkillAlarmIns(),
            _ => null,
        };
        if (ins == null) return null;
        ins.theAlarmType = saq.theAlarmType;
        ins.miniDis = StoredMiniDis(saq);
        ins.maxDis = StoredMaxDis(saq);
        ins.width = saq.width;
        ins.pos = saq.pos;
        ins.dir = saq.dir;
        ins.lastTime = saq.lastTime;
        ins.startTime = Time.time;
        return ins;
    }

    /// <summary>The first pooled indicator with exactly the shape and duration this request would get; taken out of the pool.</summary>
    [ScriptHidden]
    public SkillAlarmIns? TryGetFromPool(ShowAlarmRequest req)
    {
        if (alarmPool == null || alarmPool.Count == 0) return null;
        float mini = StoredMiniDis(req), max = StoredMaxDis(req);
        for (int i = 0; i < alarmPool.Count; i++)
        {
            var a = alarmPool[i];
            if (a.lastTime == req.lastTime && a.theAlarmType == req.theAlarmType
                && a.miniDis == mini && a.maxDis == max && a.width == req.width)
            {
                alarmPool.RemoveAt(i);
                return a;
            }
        }
        return null;
    }

    public void Update()
    {
        if (runningAlarmList == null) return;
        toDeleteAlarmList ??= new List<SkillAlarmIns>();
        foreach (var a in runningAlarmList)
            if (a.DrawAlarm() >= 0.99f) toDeleteAlarmList.Add(a);
        foreach (var a in toDeleteAlarmList)
        {
            TryAddToPool(a);
            runningAlarmList.Remove(a);
        }
        toDeleteAlarmList.Clear();
    }

    [ScriptHidden]
    public void TryAddToPool(SkillAlarmIns ins) => (alarmPool ??= new List<SkillAlarmIns>()).Add(ins);

    [ScriptHidden]
    public void ClearPool()
    {
        if (alarmPool == null) return;
        foreach (var a in alarmPool) a.Destroy();
        alarmPool.Clear();
    }

    public void Destroy()
    {
        if (!isInit) return;
        isInit = false;
        if (runningAlarmList != null)
        {
            foreach (var a in runningAlarmList) a.Destroy();
            runningAlarmList.Clear();
        }
        ClearPool();
    }
}
