/*
 * Checks that a Lua script receives the very list objects that were added in C#, whether it asks
 * the window's binder by name or the UI utilities by object. The window holds one list of each
 * kind, and the results are compared by reference.
 */
using Client.Tests.Widgets;
using Engine;
using Engine.UI;

namespace Client.Tests.Lists;

/// <summary>Scripts reach the recycling lists of a window through its binder and through the UI utilities alike.</summary>
[Collection("world")]
public class ListGetterTests : WidgetKit
{
    public ListGetterTests() : base(withLua: true) { }

    [Fact]
    public void TheBinderAndTheUtilitiesHandOutTheSameLists()
    {
        var root = Rect("Win", canvas.transform, 400, 400);
        var win = root.gameObject.AddComponent<UIComponent>();
        var bag = Rect("Bag", root).gameObject;
        bag.AddComponent<ScrollView>();
        var grid = bag.AddComponent<LoopListView>();
        var chat = Rect("Chat", root).gameObject;
        chat.AddComponent<ScrollView>();
        var log = chat.AddComponent<LoopQueueView>();
        // The script asks for these objects by name; "Nope" matches neither.
        win.useList.AddRange(new SceneObject?[] { bag, chat });
        lua!.State.SetGlobal("win", win);
        lua.State.SetGlobal("chatObj", chat);
        var r = lua.State.DoString("""
            local a = win:GetLoopListView("Bag")
            local b = win:GetLoopQueueView("Chat")
            return a, b, UIUtil.GetLoopQueueView(chatObj), UIUtil.GetLoopListView(chatObj), win:GetLoopListView("Nope")
            """);
        Assert.Same(grid, r[0]);
        Assert.Same(log, r[1]);
        Assert.Same(log, r[2]);
        // Chat holds only a queue view, so asking it for the other kind gives nil, not an error.
        Assert.Null(r[3]);
        // A trailing nil may be dropped from the results or come back as null; both pass.
        Assert.True(r.Length < 5 || r[4] == null);
    }
}
