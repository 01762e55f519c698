using cfg;
using Rows;

namespace Config.Tests;

/// <summary>Small helpers for the tests of the shop, activity, guide, character, task and skill tables.</summary>
internal static class ProgressionFixtures
{
    /// <summary>A resolve map holding an item table with rows of these ids.</summary>
    public static Dictionary<string, object> WithItems(params long[] ids) => new()
    {
        ["prop.cfg_props"] = new cfg.prop.cfg_props(ConfigWriter.TableBuffer([.. ids.Select(id => new Rows.prop.prop_dataRow { Id = id })])),
    };

    public static cfg.prop.prop_data Item(Dictionary<string, object> tables, long id) => ((cfg.prop.cfg_props)tables["prop.cfg_props"]).Get(id);

    /// <summary>The bytes of one row, without a row count.</summary>
    public static ConfigBuffer RowBuffer(IConfigRow row) => new(ConfigWriter.Of(row));
}

/// <summary>A translator that records its calls and answers with the text and a mark.</summary>
internal sealed class RecordingTranslator(string mark = "*")
{
    public List<(string Key, string Text)> Calls { get; } = [];

    public string Translate(string key, string text)
    {
        Calls.Add((key, text));
        return text + mark;
    }
}
