namespace VX.Core;

/// <summary>The registry of file lists and the rule book of where a resource may be read from.</summary>
public static class LoadResPolicy
{
    public static int Policy { get; private set; } = 4;
    public static void SetPolicy(int policy) => Policy = policy;
    public static void OnOverInstall() { }
    public static void Destory() { }
}
