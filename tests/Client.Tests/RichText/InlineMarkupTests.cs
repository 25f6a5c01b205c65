/*
 * Checks how InlineText cuts chat markup into pieces, which text it shows and which vertices each
 * link covers. Assigning the text is enough to fill splitList and _OutputText, while mesh vertices
 * and link boxes are read only after a Frame. A table of exact cases comes first, followed by
 * random and very long inputs checked against general bounds. The random tests use fixed seeds, so
 * a failing round can be repeated. The Link helper is also used by the link tap tests.
 */
using System.Text;
using Client.Tests.Widgets;
using Engine;
using Engine.UI;
using VX.UI;

namespace Client.Tests.RichText;

[Collection("world")]
public class InlineMarkupTests : WidgetKit
{
    /// <summary>A link tag with its length digits worked out, as the chat server writes them.</summary>
    internal static string Link(string id, string name, string arg)
    {
        // The length covers everything between the brackets: three digits, three "#" and the
        // fields. For -1, Sword, 1001 that is 3+1+2+1+5+1+4 = 17, giving "[017#-1#Sword#1001]".
        // Totals above 999 would need a fourth digit and no longer fit the format.
        int len = 3 + 1 + id.Length + 1 + name.Length + 1 + arg.Length;
        return $"[{len:D3}#{id}#{name}#{arg}]";
    }

    /// <summary>
    /// Runs no frame, so a test that needs vertices or boxes must call Frame itself.
    /// </summary>
    private InlineText Make(string text, float w = 300, float h = 100)
    {
        var t = Rect("Chat", canvas.transform, w, h).gameObject.AddComponent<InlineText>();
        t.text = text;
        return t;
    }

    /// <summary>
    /// Flattens the list into one string, so that kind, order, content and vertex range are
    /// compared in one go. A null entry prints as E.
    /// </summary>
    private static string Pieces(InlineText t) => string.Join("|", t.splitList.Select(p => p switch
    {
        null => "E",
        LinkSplitString l => $"L:{l.name}({l.id},{l.arg})@{l.beginIndex}-{l.endIndex}",
        AttrSplitString a => "A:" + a.content,
        _ => "N:" + p.content,
    }));

    /// <summary>
    /// Columns are the input, its pieces, the shown text and whether it holds a link. In the second
    /// row the colour tags stay in the shown text but draw nothing, so Sword follows two drawn
    /// letters: it begins at 2 × 4 = 8 and ends at 8 + 5 × 4 = 28. Id 01 leaves a null piece and
    /// shows nothing, while id 00 stays plain text. A length of 999 runs past the end of the input,
    /// so that frame is plain text too.
    /// </summary>
    public static TheoryData<string, string, string, bool> Cases => new()
    {
        { "Hello", "N:Hello", "Hello", false },
        { "<color=#ff0000>Hi</color>[017#-1#Sword#1001]!",
          "A:<color=#ff0000>|N:Hi|A:</color>|L:Sword(-1,1001)@8-28|N:!", "<color=#ff0000>Hi</color>Sword!", true },
        { "[017#01#Sword#1001]x", "E|N:x", "x", false },
        { "[017#00#Sword#1001]", "N:[017#00#Sword#1001]", "[017#00#Sword#1001]", false },
        { "[999#-1#Sword#1001]", "N:[999#-1#Sword#1001]", "[999#-1#Sword#1001]", false },
        { "[010#-1#A#x][010#-2#B#y]", "L:A(-1,x)@0-4|L:B(-2,y)@4-8", "AB", true },
        { "a < b", "N:a < b", "a < b", false },
        { "a <b> c", "N:a |A:<b>|N: c", "a <b> c", false },
        // Malformed frames stay plain text.
        { "[", "N:[", "[", false },
        { "[01", "N:[01", "[01", false },
        { "[abc#-1#x#y]", "N:[abc#-1#x#y]", "[abc#-1#x#y]", false },
        { "[-09#-1#xy]", "N:[-09#-1#xy]", "[-09#-1#xy]", false },
        { "[010#-1#A#x", "N:[010#-1#A#x", "[010#-1#A#x", false },
        { "<<<", "N:<<<", "<<<", false },
        // A link with too few fields is a nameless link; one whose name holds "#" ends its name there.
        { "x[007#-1#]y", "N:x|L:(-1,)@4-4|N:y", "xy", true },
        { "[012#-3#a#b#c]", "L:a(-3,b)@0-4", "a", true },
        // The same link twice: both are shown (the second one gets its own position).
        { "[010#-1#A#x]-[010#-1#A#x]", "L:A(-1,x)@0-4|N:-|L:A(-1,x)@8-12", "A-A", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MarkupSplitsIntoPiecesAndShownText(string text, string pieces, string shown, bool hasLink)
    {
        var t = Make(text);
        Assert.Equal(pieces, Pieces(t));
        Assert.Equal(shown, t._OutputText);
        Assert.Equal(hasLink, t.isSupportImageText);
    }

    /// <summary>
    /// Two Chinese characters weigh 2 + 2 = 4, and "a?b" weighs 1 + 2 + 1 = 4.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("Hello", 5)]
    [InlineData("\u6c49\u5b57", 4)]
    [InlineData("a?b", 4)]
    public void WeightCountsNonAsciiAndQuestionMarksDouble(string s, int weight) =>
        Assert.Equal(weight, BaseSplitString.GetStringByteCount(s));

    [Fact]
    public void PlainTextIsDrawnByTheToolkitAndLinkTextByItsShownText()
    {
        var plain = Make("Hi there");
        var linked = Make("Hi " + Link("-1", "Sword", "1001"));
        Frame();
        // One quad per shown character, spaces included; the tag itself draws nothing.
        Assert.Equal("Hi there".Length * 4, plain.GetMeshVertices().Count);
        Assert.Equal("Hi Sword".Length * 4, linked.GetMeshVertices().Count);
        // The link is the last piece here, and its name fits on one line, hence exactly one box.
        Assert.Single(((LinkSplitString)linked.splitList[^1]!).boxes);
    }

    [Fact]
    public void RandomMarkupNeverFailsAndStaysBounded()
    {
        string[] atoms =
        {
            "[", "]", "#", "-", "0", "1", "7", "9", "00", "017", "999", "<", ">", "<color=red>", "</color>", "<b>", "</b>",
            "a", "Sword", "\u6c49", " ", "\n", "?", Link("-1", "A", "x"), Link("-2", "Long name", "7"), "[017#01#Sword#1001]",
        };
        var rnd = new Random(20261230);
        var t = Make("", 120, 40);
        for (int round = 0; round < 1500; round++)
        {
            var sb = new StringBuilder();
            int n = rnd.Next(0, 40);
            for (int i = 0; i < n; i++) sb.Append(atoms[rnd.Next(atoms.Length)]);
            var s = sb.ToString();
            t.text = s;
            // Markup may only shrink: a link gives way to its shorter name and nothing is added.
            // The input is passed as the failure message.
            Assert.True(t._OutputText.Length <= s.Length, s);
            Assert.True(t.splitList.Count <= s.Length, s);
            // Parsing is checked in every round, but layout, the slower part, only in every tenth.
            if (round % 10 != 0) continue;
            Frame();
            int verts = t.GetMeshVertices().Count;
            foreach (var l in t.splitList.OfType<LinkSplitString>())
            {
                // The upper bound is inclusive because the small box cuts long texts: a link past
                // the cut may begin right at the end of the drawn vertices.
                Assert.InRange(l.beginIndex, 0, Math.Max(verts, 0));
                // At worst each character of a name sits on its own line; Max allows a nameless
                // link one box.
                Assert.True(l.boxes.Count <= Math.Max(1, l.name.Length), s);
            }
        }
    }

    [Fact]
    public void RandomCharactersAndHugeHostileLinesNeverFailOrStall()
    {
        // Single characters, not whole tokens: frames cut anywhere, stray surrogates, signs and blanks in
        // the length digits, colour tags left open.
        const string alphabet = "[]#-+ 0123456789<>/=colr?aZ\n\t\u6c49\ud83d\ude00";
        var rnd = new Random(7031);
        var t = Make("", 120, 40);
        for (int round = 0; round < 3000; round++)
        {
            var chars = new char[rnd.Next(0, 60)];
            // Picks single UTF-16 units, so the two halves of the emoji in the alphabet turn up
            // apart.
            for (int i = 0; i < chars.Length; i++) chars[i] = alphabet[rnd.Next(alphabet.Length)];
            var s = new string(chars);
            t.text = s;
            Assert.True(t._OutputText.Length <= s.Length, s);
            // The pieces must account for exactly the shown text, with nothing lost or counted
            // twice; a null piece counts as zero.
            Assert.Equal(t.splitList.Sum(p => p?.content.Length ?? 0), t._OutputText.Length);
            if (round % 50 == 0) Frame();
        }

        // Lines far longer than a chat box allows, built to defeat naive scanning: every probe must stay
        // linear in the length (a quadratic one would not finish).
        var hostile = new[]
        {
            new string('<', 200_000),
            string.Concat(Enumerable.Repeat("<color=", 40_000)),
            string.Concat(Enumerable.Repeat("<color=#f>", 20_000)) + "x",
            new string('[', 200_000),
            string.Concat(Enumerable.Repeat("[999#-1#", 25_000)),
            string.Concat(Enumerable.Repeat(Link("-1", "A", "x"), 20_000)),
        };
        foreach (var s in hostile)
        {
            // Set before the text, so that each long line is processed with a character limit in
            // force.
            t.SetCharNumInLine(7);
            t.text = s;
            Assert.True(t._OutputText.Length <= s.Length);
            BaseSplitString.GetStringByteCount(s);
        }
        t.SetCharNumInLine(0);
        // These two checks read the result of the last hostile entry, the 20,000 links named A, so
        // that entry must stay last in the array.
        Assert.Equal(20_000, t.splitList.Count);
        Assert.Equal(new string('A', 20_000), t._OutputText);
    }

    [Fact]
    public void EmojiChildStaysOffWhileEmojiAreNotInUse()
    {
        var t = Make("Hello");
        Frame();
        var child = t._spriteGraphicInfo!._SpriteGraphic!;
        Assert.Equal("SpriteGraphic", child.gameObject.name);
        t.Hide();
        Assert.False(t.enabled);
        Assert.False(child.enabled);
        // Hide switches off the text and Show brings it back, but the sprite child must stay off
        // because there are no emoji to draw.
        t.Show();
        Assert.True(t.enabled);
        Assert.False(child.enabled);
        Assert.Null(InlineManager.Instance.GetSpriteInfoGroupAways("rose_1"));
    }
}
