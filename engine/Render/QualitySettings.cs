namespace Engine.Render;

/// <summary>The engine's graphics quality levels, from the lowest (0) up; drawing code reads the current one.</summary>
[ScriptExport]
public static class QualitySettings
{
    public static string[] names { get; } = { "Low", "Medium", "High", "Best" };
    private static int level = 3;

    public static int GetQualityLevel() => level;

    /// <summary>Levels outside the table are clamped to it.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => level = Math.Clamp(index, 0, names.Length - 1);
}
