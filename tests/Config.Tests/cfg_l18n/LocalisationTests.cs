/*
 * Checks the string-keyed localisation and word tables and the language list. The localisation
 * rows hold their languages as plain columns that TranslateText leaves alone, while a language row
 * has a translatable name. The word tables serve as sets: a word counts as listed when
 * GetOrDefault finds its row.
 */
using cfg.cfg_l18n;
using cfg.sensitive;
using Rows;
using Rows.cfg_l18n;
using Rows.sensitive;

namespace Config.Tests.cfg_l18n;

public class LocalisationTests
{
    [Fact]
    public void LocalizeRowsAreStringKeyedAndNeverTranslated()
    {
        var table = new all_i18ns(ConfigWriter.TableBuffer(
            new LocalizeRow { Key = "hello", ZhCN = "你好", EnUS = "Hello", HiIN = "नमस्ते" },
            new LocalizeRow { Key = "", EnUS = "empty key" }));
        Assert.Equal("你好", table["hello"].ZhCN);
        Assert.Equal("नमस्ते", table["hello"].HiIN);
        // A language that was not filled in reads as an empty string, not null.
        Assert.Equal("", table["hello"].JaJP);
        Assert.Equal("empty key", table[""].EnUS);
        // Keys are case-sensitive: "hello" exists and "Hello" does not.
        Assert.Null(table.GetOrDefault("Hello"));
        Assert.Throws<KeyNotFoundException>(() => table["missing"]);

        // The callback throws, so the test passes only if it is not called.
        table.TranslateText((key, text) => throw new InvalidOperationException("no localised text here"));
    }

    [Fact]
    public void LanguageRowsReadInWireOrderAndTranslateTheirName()
    {
        // LanguageId 2, Language zh_TW (41), key "lang_tw", text "Chinese", enabled.
        var bytes = new ConfigWriter().Count(1).Long(2).Int(41).Text("lang_tw", "Chinese").Bool(true).ToArray();
        var table = new cfg_language_support(new cfg.ConfigBuffer(bytes));
        var row = table[2];
        Assert.Equal((ELanguage.zh_TW, "lang_tw", "Chinese", true), (row.Language, row.Name_l10n_key, row.Name, row.IsEnabled));
        table.TranslateText((key, text) => key);
        Assert.Equal("lang_tw", row.Name);
        Assert.Equal("{ LanguageId:2,Language:zh_TW,Name:lang_tw,IsEnabled:True,}", row.ToString());
        // Compares the enum's numbers in the order reflection returns them, so adding, removing or
        // renumbering a language fails here.
        Assert.Equal(new[] { 40, 41, 10, 22, 23, 30, 14, 15, 34, 28, 1, 43, 42 }, typeof(ELanguage).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static).Select(f => (int)f.GetRawConstantValue()!));
    }

    [Fact]
    public void WordListsAreExactMatchSets()
    {
        var list1 = new cfg_senstive_dict1(ConfigWriter.TableBuffer(new dictionary1Row { Word = "bad" }, new dictionary1Row { Word = "" }));
        var list2 = new cfg_senstive_dict2(ConfigWriter.TableBuffer(new dictionary2Row { Word = "bad" }));
        Assert.NotNull(list1.GetOrDefault("bad"));
        Assert.NotNull(list1.GetOrDefault(""));
        Assert.NotNull(list2.GetOrDefault("bad"));
        // The probes differ from "bad" by case, a leading space, a trailing space or a longer
        // word. None may match, so a caller must normalise its input itself.
        foreach (var probe in new[] { "Bad", " bad", "bad ", "badly" })
        {
            Assert.Null(list1.GetOrDefault(probe));
        }

        Assert.Throws<ArgumentException>(() => new cfg_senstive_dict2(ConfigWriter.TableBuffer(new dictionary2Row { Word = "x" }, new dictionary2Row { Word = "x" })));
        // The single byte 00 is a row count of zero, which gives an empty table, not an error.
        Assert.Empty(new cfg_senstive_dict1(Hex.Buffer("00")).DataMap);
    }
}
