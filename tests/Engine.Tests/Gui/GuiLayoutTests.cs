/*
 * Lays out one row and one label inside a GuiLayout area and checks the rectangles, which are
 * relative to the area's corner and not to the screen.
 */
using Engine;
using Engine.Gui;

namespace Engine.Tests.ImmediateGui;

[Collection("world")]
public sealed class GuiLayoutTests
{
    public GuiLayoutTests() => Runtime.Reset(Path.Combine(Path.GetTempPath(), "guilayout-" + Environment.ProcessId));

    [Fact]
    public void RowsRunAcrossColumnsRunDownAndSpacesAddNoGaps()
    {
        float g = GuiLayout.Spacing;
        var style = new GuiStyle { fontSize = 20 };
        GuiLayout.BeginArea(new Rect(100, 50, 800, 600));
        GuiLayout.BeginHorizontal();
        GuiLayout.Space(5);
        var a = GuiLayout.GetRect(30, 10);
        GuiLayout.Space(2);
        var b = GuiLayout.GetRect(40, 25);
        GuiLayout.EndHorizontal();
        var row = GuiLayout.LastRect;
        GuiLayout.Space(5);
        GuiLayout.Label("x", style, 70);
        var label = GuiLayout.LastRect;
        GuiLayout.EndHorizontal(); // unbalanced: ignored
        GuiLayout.EndArea();
        var outside = GuiLayout.GetRect(10, 10);

        Assert.Equal(new Rect(5, 0, 30, 10), a);
        // The spacing g appears once between the two rectangles, and the explicit Space(2) adds
        // only its own 2.
        Assert.Equal(new Rect(5 + 30 + 2 + g, 0, 40, 25), b);
        // A row is as tall as its tallest item, and its width includes the leading space.
        Assert.Equal(new Rect(0, 0, b.xMax, 25), row);
        Assert.Equal(new Rect(0, 25 + 5 + g, 70, GuiLayout.LineHeight(style)), label);
        Assert.Equal(new Rect(0, 0, 10, 10), outside); // the screen's own column, untouched by the area
    }
}
