/*
 * Checks that tapping a link drawn by InlineText reaches the Lua click handler with the right
 * fields. Make builds a text and runs one frame, which has to happen before LinkAt results are
 * used, because the tests read boxes and vertex indexes of the drawn text. Tap then sends a press
 * and a release, and the Lua stub appends what it was handed to a list. Clicks reads that list and
 * empties it, so an assertion covers just the taps made since the previous read.
 */
using Client.Tests.Widgets;
using Engine;
using Engine.UI;
using VX.UI;
using static Client.Tests.RichText.InlineMarkupTests;

namespace Client.Tests.RichText;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because the tests
/// share static engine state.
/// </summary>
[Collection("world")]
public class InlineLinkTests : WidgetKit
{
    public InlineLinkTests() : base(withLua: true)
    {
        // Each click is stored as the field count, a colon and the fields joined by commas, so
        // link -2, Helmet, 77 becomes "3:-2,Helmet,77". The count tells a missing or extra field
        // from a comma inside a name.
        lua!.State.DoString("""
            clicks = {}
            ChatCtrl = {}
            function ChatCtrl.dealHrefClickMsg(l)
              local t = l:ToTable()
              clicks[#clicks + 1] = #t .. ":" .. table.concat(t, ",")
            end
            """);
    }

    /// <summary>
    /// Several clicks come back joined by semicolons, so a link reported twice fails the equality
    /// checks; no click gives an empty string.
    /// </summary>
    private string Clicks() => (string)lua!.State.DoString("local s = table.concat(clicks, ';'); clicks = {}; return s")[0]!;

    /// <summary>An inline text centred at canvas point (0, 0), laid out and drawn.</summary>
    private InlineText Make(string text, float w = 300, float h = 100)
    {
        var t = Rect("Chat", canvas.transform, w, h).gameObject.AddComponent<InlineText>();
        t.text = text;
        Frame();
        return t;
    }

    /// <summary>
    /// Here n counts links only: OfType passes over plain text, attribute pieces and null entries.
    /// Asking for a link that was not parsed throws.
    /// </summary>
    private static LinkSplitString LinkAt(InlineText t, int n) => t.splitList.OfType<LinkSplitString>().ElementAt(n);

    /// <summary>Press at a local point of the text (its pivot is the canvas centre) and release <paramref name="drift"/> pixels right.</summary>
    private static void Tap(Vector2 local, float drift = 0)
    {
        Pointer(local.x, local.y, true);
        Pointer(local.x + drift, local.y, false);
        Frame();
    }

    [Fact]
    public void LinkThatWrapsGetsOneBoxPerLineAndEitherBoxReportsIt()
    {
        // The 90 pixel width is what forces the name to wrap; the extra height leaves room for the
        // further lines.
        var t = Make("Go " + Link("-1", "Great Sword Of Old Kings", "1001") + " now", w: 90, h: 200);
        var link = LinkAt(t, 0);
        Assert.True(link.boxes.Count >= 2, $"boxes: {link.boxes.Count}");
        Assert.True(link.boxes[1].y < link.boxes[0].y, "the second box lies on a lower line");
        foreach (var b in link.boxes)
        {
            Tap(b.center);
            // Whichever line is tapped, the full name is expected and not the part drawn on that
            // line. Clicks has emptied the list, so every box must report by itself.
            Assert.Equal("3:-1,Great Sword Of Old Kings,1001", Clicks());
        }
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, true)]
    [InlineData(2f, false)]
    public void OnlyAReleaseWithinOnePixelOfThePressIsATap(float drift, bool reported)
    {
        var t = Make(Link("-2", "Helmet", "77"));
        var box = LinkAt(t, 0).boxes[0];
        // Pressing one pixel inside the left edge keeps the release on the link as well: a drift
        // of 2 ends at xMin + 3. The refusal therefore comes from the distance moved, not from
        // leaving the box.
        Tap(new Vector2(box.xMin + 1, box.center.y), drift);
        Assert.Equal(reported ? "3:-2,Helmet,77" : "", Clicks());
    }

    [Fact]
    public void TapReportsOnlyTheLinkUnderThePointer()
    {
        var t = Make(Link("-1", "First", "a") + " and " + Link("-2", "Second", "b"));
        var first = LinkAt(t, 0).boxes.Single();
        var second = LinkAt(t, 1).boxes.Single();
        // Guards the last tap of this test, whose midpoint lies between the links only if there is
        // a gap.
        Assert.True(second.xMin > first.xMax);
        Tap(first.center);
        Assert.Equal("3:-1,First,a", Clicks());
        Tap(second.center);
        Assert.Equal("3:-2,Second,b", Clicks());
        // Between the links, and a text without links: nothing.
        Tap(new Vector2((first.xMax + second.xMin) / 2, first.center.y));
        Assert.Equal("", Clicks());
    }

    [Fact]
    public void LinkBoxesFollowTheGlyphsDrawnEvenAfterTagsThatDrawNothing()
    {
        // <b> and </b> make no quads: the link's first vertex is that of its own first letter.
        var t = Make("<b>bold</b> " + Link("-4", "Ring", "9"));
        var link = LinkAt(t, 0);
        // "bold " is five drawn characters of four vertices each, so the link starts at vertex 20.
        Assert.Equal("bold ".Length * 4, link.beginIndex);
        var verts = t.GetMeshVertices();
        Assert.Equal(verts[link.beginIndex].position.x, link.boxes[0].xMin, 3);
        Tap(link.boxes[0].center);
        Assert.Equal("3:-4,Ring,9", Clicks());
    }

    [Fact]
    public void RepeatedLinkAndCutOffLinkStayInsideTheDrawnText()
    {
        var rep = Make(Link("-1", "Axe", "1") + " / " + Link("-1", "Axe", "1"));
        var second = LinkAt(rep, 1);
        // Six characters precede the second link, giving vertex 24. A search for the name alone
        // would find the first "Axe" at vertex 0.
        Assert.Equal("Axe / ".Length * 4, second.beginIndex);
        Tap(second.boxes.Single().center);
        Assert.Equal("3:-1,Axe,1", Clicks());
        // Both texts are centred on the same canvas point, so the first is switched off before the
        // next is made.
        rep.gameObject.SetActive(false);

        // One line fits; the link's tail on later lines is not drawn, so it gets boxes only for what was.
        var cut = Make(Link("-3", "Alpha Beta Gamma Delta Epsilon Zeta", "z"), w: 60, h: 20);
        int verts = cut.GetMeshVertices().Count;
        var link = LinkAt(cut, 0);
        // Proves the name really was cut; with everything drawn, the bound on endIndex below would
        // show nothing.
        Assert.True(verts < link.name.Length * 4);
        Assert.True(link.endIndex <= verts);
        Assert.NotEmpty(link.boxes);
    }

    [Fact]
    public void ScriptsDriveTheTextThroughItsExportedMembers()
    {
        var t = Make("Hi " + Link("-1", "Sword", "1001"));
        lua!.State.DoString("""
            function Probe(t)
              t:SetCharNumInLine(12)
              return tostring(t.isMulte) .. "," .. t.charNumInLine .. "," .. tostring(t.isSupportImageText) .. "," .. tostring(t.preferredWidth > 0)
            end
            """);
        // Lua looks these members up by name at run time, so the C# compiler would not notice a
        // script broken by a rename.
        Assert.Equal("true,12,true,true", lua.State.CallFunction2("Probe", new object?[] { t }));

        // The emoji side is reachable too, though this client never feeds it.
        var r = lua.State.DoString("""
            local m = VX.UI.InlineManager.Instance
            m:Initialize()
            return tostring(m:GetSpriteInfoGroup("rose_1")) .. "," .. tostring(m:GetSpriteInfoGroupAways("x")) .. ",[" .. m:GetPreSpriteFullName() .. "]"
            """);
        // Unknown sprite groups must arrive in Lua as nil, and the brackets make the empty name
        // visible in the joined string.
        Assert.Equal("nil,nil,[]", r[0]);
        lua.State.DoString("function Hide(t) t:Hide() end");
        lua.State.CallFunction2("Hide", new object?[] { t });
        Assert.False(t.enabled);
    }
}
