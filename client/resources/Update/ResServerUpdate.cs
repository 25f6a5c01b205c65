namespace VX.Core;

/// <summary>Drives one hot update. Until the update lands it finishes at once.</summary>
public class ResServerUpdate
{
    private Action? finish;
    private bool done;

    public virtual void StartCheck(Action callback) { finish = callback; }

    public virtual void Update()
    {
        if (done || finish == null) return;
        done = true;
        finish();
    }

    public virtual void WriteHotResServerReport() { }

    public virtual void OnDestroy() { finish = null; }
}
