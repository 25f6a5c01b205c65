/*
 * Checks how request fields become signed text and an md5 digest, and how reply texts are parsed.
 * One table of cases drives both signing forms: the sorted form, which is also compared with two
 * dictionary-based helpers, and the form that keeps the caller's order. Smaller tests cover a
 * repeated name, the field list and single replies, and a seeded loop then feeds broken JSON to
 * both reply parsers.
 */
using LuaFramework;
using VX.Core;

namespace Client.Tests.Http;

[Collection("world")]
public class SignatureTests : HttpWorldTest
{
    // Digests worked out outside the code under test: md5(signed text + "tEsTsAlT0123456789abc").
    public static TheoryData<string, string[], string, string> Cases => new()
    {
        { "sorted", new[] { "b", "2", "a", "1" }, "a1&b2", "f6afe8887fcd543c390997cfb43038bc" },
        { "caller", new[] { "b", "2", "a", "1" }, "b2&a1", "ddf9f10d33a1111ad923b69e6ed85789" },
        { "caller", new[] { "a", "1", "content", "x" }, "a1&", "308eefcc8bd0c1ce704d5dbce11370c3" },
        { "sorted", new[] { "a", "1", "content", "x" }, "a1", "856b9cbe43be1e40f683f929a2f77d93" },
        { "caller", new[] { "a", "1", "content", "x", "b", "2" }, "a1&b2", "f6afe8887fcd543c390997cfb43038bc" },
        { "sorted", new string[0], "", "115e6f873cb9101070b8cba2aa524a24" },
        { "caller", new string[0], "", "115e6f873cb9101070b8cba2aa524a24" },
        // ordinal order: upper case before lower case, whatever the culture
        { "sorted", new[] { "b", "1", "B", "2", "a", "3", "A", "4" }, "A4&B2&a3&b1", "a6b4f61f5a3b3bdd28119cb6be366541" },
        { "sorted", new[] { "name", "游戏" }, "name游戏", "c7b93760010363473e5be3877eef789d" },
        // a trailing name without a value is not sent or signed
        { "sorted", new[] { "b", "2", "a", "1", "z" }, "a1&b2", "f6afe8887fcd543c390997cfb43038bc" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SignedTextAndDigest(string form, string[] fields, string text, string md5)
    {
        // The test runs under Turkish rules so that culture-dependent casing or sorting shows up.
        // A linguistic sort would interleave the cases and give a3&A4&b1&B2 where the table wants
        // A4&B2&a3&b1. The old culture is put back in the finally block.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
        try
        {
            var pairs = SignedRequest.Pairs(fields);
            // Both forms leave "content" out of the text, but the caller form keeps the separator
            // written before it: a, content gives "a1&" there and "a1" when sorted.
            var input = form == "sorted" ? SignedRequest.SortedInput(pairs, out _) : SignedRequest.CallerOrderInput(pairs);
            Assert.Equal(text, input);
            // The digest must be the same for both values of the flag.
            Assert.Equal(md5, SignedRequest.Digest(input!, true));
            Assert.Equal(md5, SignedRequest.Digest(input!, false));
            if (form == "sorted")
            {
                // ToDictionary throws on a repeated key, so a row with a repeated name cannot go
                // in the sorted cases; the next test covers it.
                var dic = pairs.ToDictionary(p => p.Key, p => p.Value);
                Assert.Equal(md5, SDKInterfaceHelp.GetSignature(dic));
                Assert.Equal(text, PHPTool.GetSortParamsString(dic));
            }
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void RepeatedNameIsAnErrorNotAnException()
    {
        Assert.Null(SignedRequest.SortedInput(SignedRequest.Pairs(new[] { "a", "1", "a", "2" }), out var error));
        Assert.Contains("\"a\"", error);
    }

    [Fact]
    public void FieldListHelpers()
    {
        var body = new WWWDataBody();
        body.Add("type", "1");
        body.Add("uuid", "x");
        Assert.Equal(new[] { "type", "1", "uuid", "x" }, body.ToArray());
        Assert.Equal("\n\ttype : 1\n\tuuid : x", body.ToString());
        Assert.Equal("state", HttpRspInfo.Parse("{\"state\":\"state\",\"data\":{\"k\":1}}")!.state);
        // An object under data comes back as its JSON text, not as a parsed value.
        Assert.Equal("{\"k\":1}", HttpRspInfo.Parse("{\"data\":{\"k\":1}}")!.data);
        Assert.Null(HttpRspInfo.Parse("<html>"));
        // Valid JSON is not enough: the top level must be an object, so an array gives null like
        // plain HTML does.
        Assert.Null(HttpRspInfo.Parse("[1]"));
        Assert.Equal("https://m", HttpForceRspInfo.Parse("{\"state\":\"success\",\"data\":{\"url\":\"https://m\"}}")!.data!.url);
    }
}

public class ReplyParserFuzzTests
{
    [Fact]
    public void ArbitraryReplyTextsNeverThrow()
    {
        // The fixed seed makes a failing text come up again on the next run.
        var rng = new Random(20261230);
        string[] pieces = { "{", "}", "[", "]", "\"state\"", ":", ",", "\"success\"", "null", "1e999", "\"\\u", "\uFEFF", "\"data\":{", "true", " ", "\"", "\\" };
        for (int i = 0; i < 5000; i++)
        {
            var sb = new System.Text.StringBuilder();
            int n = rng.Next(0, 12);
            // One piece in four is a random character below 0x3000, which includes control
            // characters; the others are JSON fragments, so many texts get some way into the
            // parser before they break.
            for (int k = 0; k < n; k++)
                sb.Append(rng.Next(4) == 0 ? ((char)rng.Next(0, 0x3000)).ToString() : pieces[rng.Next(pieces.Length)]);
            var text = sb.ToString();
            var r = VX.Core.HttpRspInfo.Parse(text);
            var f = VX.Core.HttpForceRspInfo.Parse(text);
            // Both parsers must agree on which texts count as a reply at all.
            Assert.Equal(r == null, f == null);
        }
    }
}
