/*
 * Covers reading the JSON configuration into sections of string values, and what the game's record
 * keeps when the text is bad. The loader is strict: wrong shapes, non-string values and broken
 * characters all surface as a JsonException whose message says where the trouble is. The last test
 * goes through GameMainModule, which stores the text and the parsed data separately.
 */
using System.Text.Json;

namespace Launcher.Tests.launcher;

[Collection(LauncherState.Name)]
public sealed class GameConfigTests : LauncherStateTest
{
    [Fact]
    public void LoadGameConfig_reads_sections_of_string_values()
    {
        // A leading byte-order mark is accepted, escaped quotes are decoded, and a member beside
        // "GameConfigInfo" is ignored even though it is a number.
        var data = GameConfigUtils.LoadGameConfig(
            "\uFEFF{\"GameConfigInfo\": {\"ServerTitle\": {\"ShowDebug\": \"true\", \"HotDllList\": \"A.dll|B.dll\"}, \"English\": {\"Loading\": \"Loading \\\"{0}\\\"\"}}, \"Extra\": 1}");
        // The keys are compared as a sequence, so the sections must come out in the order in which
        // the text lists them.
        Assert.Equal(["ServerTitle", "English"], data.GameConfigInfo.Keys);
        Assert.Equal("A.dll|B.dll", data.GameConfigInfo["ServerTitle"]["HotDllList"]);
        Assert.Equal("Loading \"{0}\"", data.GameConfigInfo["English"]["Loading"]);
        // An empty set of sections is valid, unlike a missing "GameConfigInfo", which is an error
        // below.
        Assert.Empty(GameConfigUtils.LoadGameConfig("""{"GameConfigInfo": {}}""").GameConfigInfo);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("not json", "")]
    [InlineData("{\"GameConfigInfo\": {", "")]
    [InlineData("[]", "array")]
    [InlineData("null", "null")]
    [InlineData("{}", "\"GameConfigInfo\" is missing")]
    [InlineData("{\"GameConfigInfo\": []}", "not an object of sections")]
    [InlineData("{\"GameConfigInfo\": {\"ServerTitle\": \"x\"}}", "section \"ServerTitle\"")]
    [InlineData("{\"GameConfigInfo\": {\"ServerTitle\": {\"ShowDebug\": true}}}", "\"ServerTitle\".\"ShowDebug\" is a JSON boolean")]
    [InlineData("{\"GameConfigInfo\": {\"S\": {\"K\": null}}}", "\"S\".\"K\" is a JSON null")]
    // What the reader cannot turn into .NET strings is the reader's error too, not a stray one.
    [InlineData("{\"GameConfigInfo\": {\"S\": {\"K\": \"\\ud800\"}}}", "the value of \"S\".\"K\" holds an escape that is not a whole character")]
    [InlineData("{\"GameConfigInfo\": {\"S\": {\"K\": \"\\udc00\\ud800\"}}}", "the value of \"S\".\"K\"")]
    [InlineData("{\"GameConfigInfo\": {\"A\\ud800\": {}}}", "a section title")]
    [InlineData("{\"GameConfigInfo\": {\"S\": {\"\\ud800\": \"v\"}}}", "a key of section \"S\"")]
    [InlineData("{\"GameConfigInfo\": {}, \"GameConfig\\ud800Info\": 1}", "a member name")]
    public void LoadGameConfig_names_what_is_wrong(string json, string says)
    {
        // ThrowsAny accepts subclasses, which is needed because System.Text.Json throws a type
        // derived from JsonException for malformed text.
        var e = Assert.ThrowsAny<JsonException>(() => GameConfigUtils.LoadGameConfig(json));
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void An_unpaired_surrogate_in_the_text_is_the_readers_error()
    {
        // Built here: a test case's data would carry the lone surrogate through text that replaces it.
        foreach (var (json, at) in new[] { ("{\"GameConfigInfo\": {\"S\": {\"K\": \"" + '\uD800' + "\"}}}", 32), ("\uFEFF" + '\uDC00', 1) })
        {
            var e = Assert.ThrowsAny<JsonException>(() => GameConfigUtils.LoadGameConfig(json));
            Assert.Contains($"unpaired surrogate at character {at}", e.Message);
        }
    }

    [Fact]
    public void InitGameConfig_keeps_the_new_text_even_when_it_does_not_parse()
    {
        var m = new GameMainModule();
        m.InitGameConfig("""{"GameConfigInfo": {"ServerTitle": {"LogSave": "true"}}}""");
        var good = m.GameConfigData;
        Assert.Equal("true", m.GetDataByTitleAndKey("ServerTitle", "LogSave"));
        // An unknown key and an unknown section both give an empty string, so callers need no null
        // check.
        Assert.Equal("", m.GetDataByTitleAndKey("ServerTitle", "Missing"));
        Assert.Equal("", m.GetDataByTitleAndKey("Missing", "LogSave"));

        // The text is stored before parsing and the data replaced after it succeeds. A failed load
        // therefore leaves the new text beside the old data, the very same object, and lookups
        // keep working.
        Assert.ThrowsAny<JsonException>(() => m.InitGameConfig("{broken"));
        Assert.Equal("{broken", m.GameConfigJson);
        Assert.Same(good, m.GameConfigData);
    }
}
