namespace VX.Core;

/// <summary>Drives one hot update. Until the update lands it finishes at once.</summary>
public class ResServerUpdate
{
    private Action? finish;
    private bool done;

    public void StartCheck(Action callback) { finish = callback; }

    public void Update()
    {
        if (done || finish == null) return;
        done = true;
        finish();
    }

    public void WriteHotResServerReport() { }

    public void OnDestroy() { finish = null; }
}
