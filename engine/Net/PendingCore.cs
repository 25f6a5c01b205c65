namespace Engine;

// Stand-in until the scene core lands: the routine scheduler keeps waiting on anything whose
// KeepWaiting is true. Removed when the real declaration arrives.
public interface IWaitable
{
    bool KeepWaiting { get; }
}
