/// <summary>Event keys the socket client hands to the scripts ("Network.OnSocket").</summary>
[Engine.ScriptExport]
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
    public const int Message = 104;
    public const int ConnectFail = 105;
}
