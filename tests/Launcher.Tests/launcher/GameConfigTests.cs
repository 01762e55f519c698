using System.Text.Json;

namespace Launcher.Tests.launcher;

[Collection(LauncherState.Name)]
public sealed class GameConfigTests : LauncherStateTest
{
    [Fact]
    public void LoadGameConfig_reads_sections_of_string_values()
    {
        var data = GameConfigUtils.LoadGameConfig(
            "\uFEFF{\"GameConfigInfo\": {\"ServerTitle\": {\"ShowDebug\": \"true\", \"HotDllList\": \"A.dll|B.dll\"}, \"English\": {\"Loading\": \"Loading \\\"{0}\\\"\"}}, \"Extra\": 1}");
        Assert.Equal(["ServerTitle", "English"], data.GameConfigInfo.Keys);
        Assert.Equal("A.dll|B.dll", data.GameConfigInfo["ServerTitle"]["HotDllList"]);
        Assert.Equal("Loading \"{0}\"", data.GameConfigInfo["English"]["Loading"]);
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
    public void LoadGameConfig_names_what_is_wrong(string json, string says)
    {
        var e = Assert.ThrowsAny<JsonException>(() => GameConfigUtils.LoadGameConfig(json));
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void InitGameConfig_keeps_the_new_text_even_when_it_does_not_parse()
    {
        var m = new GameMainModule();
        m.InitGameConfig("""{"GameConfigInfo": {"ServerTitle": {"LogSave": "true"}}}""");
        var good = m.GameConfigData;
        Assert.Equal("true", m.GetDataByTitleAndKey("ServerTitle", "LogSave"));
        Assert.Equal("", m.GetDataByTitleAndKey("ServerTitle", "Missing"));
        Assert.Equal("", m.GetDataByTitleAndKey("Missing", "LogSave"));

        Assert.ThrowsAny<JsonException>(() => m.InitGameConfig("{broken"));
        Assert.Equal("{broken", m.GameConfigJson);
        Assert.Same(good, m.GameConfigData);
    }
}
