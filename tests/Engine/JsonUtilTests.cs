/*
 * Pins down how JsonUtil reads untrusted-looking or loosely typed JSON: parsing answers with true
 * or false, and the readers convert what they can and otherwise return the caller's default. The
 * reader tests parse the shared Doc through Parse and look up one key per row. Defaults are chosen
 * to differ from a converted value in nearly all rows, so falling back is told apart from
 * converting.
 */
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine;

public sealed class JsonUtilTests
{
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"a\":1,}x")]
    [InlineData("nul")]
    [InlineData("null")]
    [InlineData("{\"a\":1,\"a\":2}")]
    [InlineData("\"unterminated")]
    public void TryParse_refuses_bad_input_without_throwing(string text)
    {
        // The text "null" is valid JSON but is refused like the malformed rows, as is an object
        // that repeats a key; a caller that gets true can therefore rely on a node.
        Assert.False(JsonUtil.TryParse(text, out var node));
        Assert.Null(node);
    }

    [Fact]
    public void TryParse_refuses_null_text_and_too_deep_documents()
    {
        // Nesting of 63 passes and 65 fails, so the limit lies between them. The 100,000 open
        // brackets must come back as false too, not exhaust the stack.
        Assert.False(JsonUtil.TryParse(null, out _));
        Assert.True(JsonUtil.TryParse(new string('[', 63) + new string(']', 63), out _));
        Assert.False(JsonUtil.TryParse(new string('[', 65) + new string(']', 65), out _));
        Assert.False(JsonUtil.TryParse(new string('[', 100_000), out _));
    }

    const string Doc = """
        {
          "name": "Zoë", "count": 42, "big": 3000000000, "neg": -7, "frac": 2.75, "exp": 1e3,
          "numText": " 17 ", "fracText": "1.5", "commaText": "1,5", "nanText": "NaN", "word": "abc",
          "t": true, "f": false, "one": 1, "zero": 0, "half": 0.5, "sTrue": "TRUE", "sOne": "1", "sNo": "no", "sZero": "0",
          "nothing": null, "list": [1, 2, 3], "obj": { "inner": "x" }
        }
        """;

    static System.Text.Json.Nodes.JsonNode Parse()
    {
        Assert.True(JsonUtil.TryParse(Doc, out var n));
        return n!;
    }

    /// <summary>
    /// Numbers and booleans come back as their JSON text, while null, arrays and objects count as
    /// having no text and give the default.
    /// </summary>
    [Theory]
    [InlineData("name", "Zoë")]
    [InlineData("count", "42")]
    [InlineData("t", "true")]
    [InlineData("nothing", "dflt")]
    [InlineData("list", "dflt")]
    [InlineData("obj", "dflt")]
    [InlineData("absent", "dflt")]
    public void GetString(string key, string expected) => Assert.Equal(expected, JsonUtil.GetString(Parse(), key, "dflt"));

    /// <summary>
    /// Fractions are cut toward zero, so 2.75 gives 2 and the text "1.5" gives 1. The value
    /// 3000000000 is above int.MaxValue (2147483647) and yields the default instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData("count", 42)]
    [InlineData("neg", -7)]
    [InlineData("frac", 2)]
    [InlineData("exp", 1000)]
    [InlineData("numText", 17)]
    [InlineData("fracText", 1)]
    [InlineData("big", -1)]       // out of range
    [InlineData("commaText", -1)] // not an invariant-culture number
    [InlineData("nanText", -1)]
    [InlineData("word", -1)]
    [InlineData("t", -1)]
    [InlineData("nothing", -1)]
    [InlineData("absent", -1)]
    public void GetInt(string key, int expected) => Assert.Equal(expected, JsonUtil.GetInt(Parse(), key, -1));

    [Theory]
    [InlineData("frac", 2.75)]
    [InlineData("big", 3000000000.0)]
    [InlineData("fracText", 1.5)]
    [InlineData("exp", 1000.0)]
    [InlineData("commaText", -1.0)]
    [InlineData("nanText", -1.0)]
    [InlineData("list", -1.0)]
    public void GetDouble(string key, double expected) => Assert.Equal(expected, JsonUtil.GetDouble(Parse(), key, -1));

    [Fact]
    public void GetDouble_ignores_the_thread_culture()
    {
        var before = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German uses the comma as decimal separator, so a reader that followed the thread's
            // culture would accept "1,5" and misread "1.5". The old culture is put back in the
            // finally block because the thread may go on to run other tests.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(1.5, JsonUtil.GetDouble(Parse(), "fracText"));
            Assert.Equal(-1, JsonUtil.GetDouble(Parse(), "commaText", -1));
        }
        finally { Thread.CurrentThread.CurrentCulture = before; }
    }

    /// <summary>
    /// In rows with a usable value the default is the opposite of the expected result, so a
    /// fallback cannot pass by luck. Any non-zero number is true, as 0.5 shows; null, an object and
    /// a missing key keep the default.
    /// </summary>
    [Theory]
    [InlineData("t", false, true)]
    [InlineData("f", true, false)]
    [InlineData("one", false, true)]
    [InlineData("zero", true, false)]
    [InlineData("half", false, true)]
    [InlineData("sTrue", false, true)]
    [InlineData("sOne", false, true)]
    [InlineData("sNo", true, false)]
    [InlineData("sZero", true, false)]
    [InlineData("nothing", true, true)]
    [InlineData("obj", true, true)]
    [InlineData("absent", true, true)]
    public void GetBool(string key, bool dflt, bool expected) => Assert.Equal(expected, JsonUtil.GetBool(Parse(), key, dflt));

    [Fact]
    public void GetArray_and_GetObject_check_the_kind()
    {
        var n = Parse();
        Assert.Equal(3, JsonUtil.GetArray(n, "list")!.Count);
        Assert.Null(JsonUtil.GetArray(n, "obj"));
        Assert.Equal("x", JsonUtil.GetString(JsonUtil.GetObject(n, "obj"), "inner"));
        Assert.Null(JsonUtil.GetObject(n, "list"));
        // Readers on a missing or non-object node give defaults rather than throwing.
        Assert.Equal(5, JsonUtil.GetInt(null, "x", 5));
        // An array is handed in where an object is expected, so the key lookup has nothing to
        // search and the default comes back.
        Assert.Equal("d", JsonUtil.GetString(JsonUtil.GetArray(n, "list"), "x", "d"));
        Assert.Equal(2, JsonUtil.AsInt(JsonUtil.GetArray(n, "list")![1]));
    }
}
