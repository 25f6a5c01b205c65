namespace LuaFramework;

/// <summary>The last manager of the start-up: pins the root, shows the loading view, starts the update or Lua.</summary>
public class GameManager : Manager { }
