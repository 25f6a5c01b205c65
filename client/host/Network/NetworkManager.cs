namespace LuaFramework;

/// <summary>Placeholder until the network services land.</summary>
public class NetworkManager : Manager
{
    public void OnInit() => StartUpHooks.CallLua?.Invoke("Network.Start", Array.Empty<object?>());
    public void Unload() => StartUpHooks.CallLua?.Invoke("Network.Unload", Array.Empty<object?>());
}
