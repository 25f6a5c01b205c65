/*
 * Holds string keys for managers, which StartUpCommand passes to AddManager; Timer's text is
 * "TimeManager", while the type registered is TimerManager.
 */
namespace LuaFramework;

public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    public const string Timer = "TimeManager";
    public const string Resource = "ResourceManager";
    public const string Network = "NetworkManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
}
