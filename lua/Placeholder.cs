namespace LuaInterop; internal static class Placeholder { }
