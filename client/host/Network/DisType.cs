/// <summary>Why a socket connection ended.</summary>
[Engine.ScriptExport]
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
    ConnectFail = 2,
}
