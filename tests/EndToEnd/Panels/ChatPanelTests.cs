using Engine;
using Engine.UI;
using Publisher.Server;
using VX.UI;

namespace EndToEnd.Panels;

/// <summary>The chat panel against the chat stand-in: lines arrive over the socket into the capped log.</summary>
public class ChatPanelTests : PanelRig
{
    private readonly ChatServer server = ChatServer.Start();
    private const string Root = "GameRoot/UI/ChatPanel/Panel/";

    public override void Dispose()
    {
        base.Dispose();
        server.Dispose();
    }

    /// <summary>The texts of the log's shown lines, top to bottom.</summary>
    private static InlineText[] ShownLines() =>
        Enumerable.Range(0, Find(Root + "Log/Content").transform.childCount)
            .Select(i => Find(Root + "Log/Content").transform.GetChild(i))
            .Where(t => t.gameObject.activeSelf && t.GetComponent<LoopListViewItem>()!.IsIn)
            .OrderByDescending(t => t.localPosition.y)
            .Select(t => t.Find("Text")!.gameObject.GetComponent<InlineText>()!)
            .ToArray();

    [Fact]
    public void LinesFromTheServerFillTheLogLinksShowWhatTheyNameAndTheOldestLineGoes()
    {
        Lua($"ChatPanel = ChatPanel or {{}}; ChatPanel.address = '127.0.0.1:{server.Port}'; Panels.Open('chat')");
        WaitFor("ChatPanel.state and ChatPanel.state.total >= 4");
        Frames(2);
        var lines = ShownLines();
        Assert.Equal(4, lines.Length);
        Assert.Equal("[系统]江湖快报: 欢迎来到苍澜之境! 查看青锋剑的详情", Plain(lines[0]._OutputText));
        Assert.Equal("[门派]掌门: 今晚八点门派集结, 不见不散. 迟到者罚抄门规一百遍, 以儆效尤, 切记切记!", Plain(lines[3]._OutputText));
        // The long line wraps, so its entry is taller than the one-line entries above it.
        Assert.True(((RectTransform)lines[3].transform.parent!).sizeDelta.y > ((RectTransform)lines[0].transform.parent!).sizeDelta.y);
        // Each line shows its channel's icon from the atlas the registry names.
        Assert.Equal(new[] { "ch_system", "ch_world", "ch_world", "ch_guild" },
            lines.Select(l => l.transform.parent!.Find("Icon")!.gameObject.GetComponent<Image>()!.sprite!.name).ToArray());
        Assert.Equal("ChatChannel", lines[0].transform.parent!.Find("Icon")!.gameObject.GetComponent<Image>()!.sprite!.texture.name);

        // A tap on an inline link shows what it names.
        var link = lines[1].splitList.OfType<LinkSplitString>().Single();
        Tap(ScreenPointOf(lines[1].rectTransform, link.boxes[0].center));
        Assert.Equal("地点: 落霞谷 (3)", TextOf(Root + "Detail"));

        // The notice's pictures come from the registry; its link shows what it names.
        var notice = Find(Root + "Notice").GetComponent<LinkImageText>()!;
        Assert.Equal(new[] { "coin", "star" }, notice.imagesPool.Where(i => i.enabled).Select(i => i.sprite!.name).ToArray());
        Tap(ScreenPointOf(notice.rectTransform, notice.hrefInfos.Single().boxes[0].center));
        Assert.Equal("公告: 门派大比", TextOf(Root + "Detail"));

        // The input spreads its letters apart; what the player types comes back from the server as a line.
        var typed = Find(Root + "Input/Text");
        Assert.Equal(6f, typed.GetComponent<TextSpacing>()!.Spacing);
        foreach (var said in new[] { "大家好", "有人组队吗", "落霞谷见", "走起" })
        {
            Tap(Root + "Input");
            Input.InjectText(said);
            Frames(1);
            Input.InjectKeyPress(KeyCode.Return);
            Frames(1);
        }
        WaitFor("ChatPanel.state.total >= 8");
        Frames(2);
        Assert.Contains("total=8 kept=6 sent=4", Str("ChatPanel.Report()"));
        lines = ShownLines();
        Assert.Equal("[世界]李逍遥: 走起", Plain(lines[^1]._OutputText));
        // The log holds six lines: scrolled back to its top, the oldest kept line is the third one.
        var content = (RectTransform)Find(Root + "Log/Content").transform;
        content.anchoredPosition = Vector2.zero;
        Frames(2);
        Assert.StartsWith("[世界]天音琴师", Plain(ShownLines()[0]._OutputText));
        Assert.DoesNotContain("[Error]", Logged());
    }

    /// <summary>The shown text without its colour tags.</summary>
    private static string Plain(string s) => System.Text.RegularExpressions.Regex.Replace(s, "</?color[^>]*>", "");
}
