/*
 * Checks how FlatJson turns a JSON object into a dictionary of texts, either from a string with
 * Parse or from an already parsed element with FromElement. Bad input must end in an empty
 * dictionary and a logged error, not an exception, so each test opens a TestEngine whose log can
 * be read. The last test follows the same rule through CloudFunctionResult.FinalObj.
 */
using System.Text.Json;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public sealed class BackendClientFlatJsonTests
{
    /// <summary>
    /// Strings are unescaped, while numbers, booleans, objects and arrays keep their source text:
    /// -0.5e3 is not turned into -500, and nested spacing survives. Null becomes an empty text, and
    /// the last of two equal keys wins.
    /// </summary>
    [Theory]
    [InlineData("""{"a": "text"}""", "a", "text")]
    [InlineData("""{"a": ""}""", "a", "")]
    [InlineData("""{"a": 12}""", "a", "12")]
    [InlineData("""{"a": -0.5e3}""", "a", "-0.5e3")]
    [InlineData("""{"a": true}""", "a", "true")]
    [InlineData("""{"a": false}""", "a", "false")]
    [InlineData("""{"a": null}""", "a", "")]
    [InlineData("""{"a": {"b": [1, "x"]}}""", "a", """{"b": [1, "x"]}""")]
    [InlineData("""{"a": [true, null]}""", "a", "[true, null]")]
    [InlineData("""{"a": "caf\u00e9 \"q\""}""", "a", "café \"q\"")]
    [InlineData("""{"a": "1", "a": "2"}""", "a", "2")]
    public void Values_become_texts(string json, string key, string expected)
    {
        using var t = new TestEngine();
        var parsed = FlatJson.Parse(json);
        Assert.Equal(expected, parsed[key]);

        // Both entry points must give the same text for the same input, and neither may log an
        // error on the way.
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(expected, FlatJson.FromElement(doc.RootElement)[key]);
        Assert.False(t.Engine.Log.Contains("JSON", SmallCity.Platform.LogLevel.Error));
    }

    /// <summary>
    /// Covers missing or blank input, broken syntax, text after the object, and valid JSON whose
    /// root is not an object.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{\"a\": ")]
    [InlineData("{a: 1}")]
    [InlineData("[1, 2]")]
    [InlineData("\"just text\"")]
    [InlineData("42")]
    [InlineData("{\"a\": 1} trailing")]
    public void Malformed_or_non_object_input_gives_an_empty_dictionary_and_an_error(string? json)
    {
        using var t = new TestEngine();
        var parsed = FlatJson.Parse(json);
        Assert.Empty(parsed);
        Assert.True(t.Engine.Log.Contains("JSON", SmallCity.Platform.LogLevel.Error));
    }

    /// <summary>
    /// A dictionary that ignored case would merge the two keys and leave a count of 1.
    /// </summary>
    [Fact]
    public void Keys_keep_their_case()
    {
        using var t = new TestEngine();
        var parsed = FlatJson.Parse("""{"Exit": "1", "exit": "2"}""");
        Assert.Equal(2, parsed.Count);
        Assert.Equal("1", parsed["Exit"]);
        Assert.Equal("2", parsed["exit"]);
    }

    [Theory]
    [InlineData("""{"functionName": "f", "functionResult": {"FinalObj": {"k": 5}}, "eventRecorded": true}""", 1)]
    [InlineData("""{"functionName": "f", "functionResult": {"other": 1}}""", 0)]
    [InlineData("""{"functionName": "f", "functionResult": {"FinalObj": null}}""", 0)]
    [InlineData("""{"functionName": "f"}""", 0)]
    public void A_missing_FinalObj_reads_as_an_empty_configuration(string answer, int count)
    {
        using var t = new TestEngine();
        using var doc = JsonDocument.Parse(answer);
        var root = doc.RootElement;
        // An absent functionResult is passed on as null. Clone detaches the element from the
        // document, so it does not depend on the document's lifetime.
        var result = new CloudFunctionResult("f",
            root.TryGetProperty("functionResult", out var r) ? r.Clone() : null, false);
        Assert.Equal(count, result.FinalObj.Count);
        // FinalObj is empty both when functionResult is absent and when it lacks the object;
        // HasValue still tells the two apart.
        Assert.Equal(root.TryGetProperty("functionResult", out _), result.FunctionResult.HasValue);
    }
}
