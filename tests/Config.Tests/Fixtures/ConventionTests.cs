/*
 * Checks what the generated record classes do, using fixture tables: reading, printing, indexing,
 * linking to other tables and translating. Each test fills plain row objects, has ConfigWriter
 * turn them into a table buffer and builds the cfg_ table from that. Resolve and TranslateText are
 * separate steps after reading, and both go down into nested records. Resolve takes a dictionary
 * of loaded tables, which Tables supplies.
 */
using System.Globalization;
using System.Numerics;
using cfg;
using cfg.fixture;
using Rows;
using Rows.fixture;

namespace Config.Tests.Fixtures;

/// <summary>The record conventions over a fixture that uses every field kind and modifier.</summary>
public class ConventionTests
{
    /// <summary>
    /// The values are chosen at the edges: Maybe is 0 and MaybeText is empty while MaybeInt is
    /// really absent, (EKind)5 has no name, and the second part refers to item 6, which Tables
    /// cannot resolve. Several tests depend on these numbers and on the expected text, so a change
    /// here has to be followed there.
    /// </summary>
    private static kindsRow Full() => new()
    {
        Id = 1, Flag = true, Small = -1, Ratio = 0.5f, Precise = 1e-3, Plain = "p", Label_l10n_key = "lk", Label = "L",
        Where = new Vector2(1, 2), Pos = new Vector3(3, 4, 5), Kind = EKind.Many,
        Maybe = 0, MaybeInt = null, MaybeKind = EKind.One, MaybePart = new partRow { Id = 9, Label_l10n_key = "p9", Label = "nine", Item = 5 },
        MaybeText = "", MaybeReal = -0.5,
        Parts = { new partRow { Id = 1, Label_l10n_key = "p1", Label = "one", Item = 5 }, new partRow { Id = 2, Label_l10n_key = "p2", Label = "two", Item = 6 } },
        PartArray = { new partRow { Id = 3, Label_l10n_key = "p3", Label = "three" } },
        Points = { new Vector3(1, 1, 1) }, Words = { "a", "" }, Kinds = { EKind.None, (EKind)5 },
        Stamp = 2, CodeRef = 40, KindRef = EKind.One, Item = 5,
    };

    [Fact]
    public void EveryKindReadsAndPrints()
    {
        var row = new cfg_kinds(ConfigWriter.TableBuffer(Full()))[1];
        Assert.Equal(0, row.Maybe);          // present with 0, not absent
        Assert.Null(row.MaybeInt);
        Assert.Equal(EKind.One, row.MaybeKind);
        Assert.Equal("", row.MaybeText); // present and empty, not absent
        // The millis modifier adds a property with the value times 1000, so 2 becomes 2000.
        Assert.Equal(2000, row.Stamp_Millis);
        Assert.Same(row.Parts[1], row.Parts_Index[2]);
        // Absent values and empty texts both print as nothing, so the text form cannot tell them
        // apart. An enum value without a name prints as its number, and the translation keys are
        // left out.
        Assert.Equal(
            "{ Id:1,Flag:True,Small:-1,Ratio:0.5,Precise:0.001,Plain:p,Label:L,Where:<1, 2>,Pos:<3, 4, 5>,Kind:Many,Maybe:0,MaybeInt:,MaybeKind:One," +
            "MaybePart:{ Id:9,Label:nine,Item:5,},MaybeText:,MaybeReal:-0.5,Parts:[{ Id:1,Label:one,Item:5,},{ Id:2,Label:two,Item:6,}],PartArray:[{ Id:3,Label:three,Item:0,}]," +
            "Points:[<1, 1, 1>],Words:[a,],Kinds:[None,5],Stamp:2,CodeRef:40,KindRef:One,Item:5,}",
            row.ToString());
    }

    [Fact]
    public void TextFormIgnoresTheCurrentCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes 1,5 for 1.5, which would also be confused with the commas
            // between the fields.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var row = new cfg_kinds(ConfigWriter.TableBuffer(new kindsRow { Id = -1234567, Ratio = 1.5f, Precise = -2.25, Where = new Vector2(0.5f, 1) }))[-1234567];
            Assert.StartsWith("{ Id:-1234567,Flag:False,Small:0,Ratio:1.5,Precise:-2.25,Plain:,Label:,Where:<0.5, 1>,", row.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void AbsentNullablesTakeOneByteAndPrintNothing()
    {
        var absent = new kindsRow { Id = 2 };
        var present = new kindsRow { Id = 2, Maybe = 300 };
        // Both rows spend one byte on saying whether Maybe is there, so the difference of 2 is
        // only the compact form of 300.
        Assert.Equal(ConfigWriter.Of(absent).Length + 2, ConfigWriter.Of(present).Length); // 300 takes two bytes
        var row = new cfg_kinds(ConfigWriter.TableBuffer(absent))[2];
        Assert.Null(row.Maybe);
        Assert.Null(row.MaybePart);
        Assert.Null(row.MaybeText);
        Assert.Contains(",Maybe:,MaybeInt:,MaybeKind:,MaybePart:,MaybeText:,MaybeReal:,Parts:[],", row.ToString());
        // With the nullable record absent and the lists empty, both steps must get through without
        // touching a null.
        row.Resolve(Tables());
        row.TranslateText((key, text) => text);
    }

    [Fact]
    public void IndexedListRefusesARepeatedId()
    {
        var row = Full();
        row.Parts.Add(new partRow { Id = 1 });
        // The index by Id is filled while the table is read, so a repeated Id fails in the
        // constructor and not at the first lookup.
        Assert.Throws<ArgumentException>(() => new cfg_kinds(ConfigWriter.TableBuffer(row)));

        // Indexes are per record: two rows may both hold part 1.
        var table = new cfg_kinds(ConfigWriter.TableBuffer(Full(), new kindsRow { Id = 2, Parts = { new partRow { Id = 1 } } }));
        Assert.NotSame(table[1].Parts_Index[1], table[2].Parts_Index[1]);
        Assert.Empty(new cfg_kinds(ConfigWriter.TableBuffer(new kindsRow { Id = 3 }))[3].Parts_Index);
    }

    /// <summary>
    /// The keys are the names under which Resolve looks up each table. The tables are built anew on
    /// each call, so a test that compares references has to keep its own dictionary.
    /// </summary>
    private static Dictionary<string, object> Tables() => new()
    {
        ["prop.cfg_props"] = prop.PropTests.Items(5),
        ["fixture.cfg_by_int"] = new cfg_by_int(ConfigWriter.TableBuffer(new by_intRow { Code = 40, Name = "forty" })),
        ["fixture.cfg_by_enum"] = new cfg_by_enum(ConfigWriter.TableBuffer(new by_enumRow { Kind = EKind.One, Note_l10n_key = "k1", Note = "one" })),
    };

    [Fact]
    public void ResolveLinksEveryKindOfKeyAndNestedRecords()
    {
        var tables = Tables();
        var row = new cfg_kinds(ConfigWriter.TableBuffer(Full()))[1];
        Assert.Null(row.Item_Ref);
        row.Resolve(tables);
        var items = (cfg.prop.cfg_props)tables["prop.cfg_props"];
        Assert.Same(items[5], row.Item_Ref);
        Assert.Same(((cfg_by_int)tables["fixture.cfg_by_int"])[40], row.CodeRef_Ref);
        Assert.Same(((cfg_by_enum)tables["fixture.cfg_by_enum"])[EKind.One], row.KindRef_Ref);
        Assert.Same(items[5], row.MaybePart!.Item_Ref);
        Assert.Same(items[5], row.Parts[0].Item_Ref);
        // An id without a matching row leaves the link null and does not throw. The same goes for
        // the id 0 below.
        Assert.Null(row.Parts[1].Item_Ref);
        Assert.Null(row.PartArray[0].Item_Ref);

        row.Resolve(tables); // resolving twice gives the same links
        Assert.Same(items[5], row.Item_Ref);
    }

    [Fact]
    public void TranslateVisitsTextsInDeclarationOrderIncludingNestedRecords()
    {
        var row = new cfg_kinds(ConfigWriter.TableBuffer(Full()))[1];
        var keys = new List<string>();
        // The callback's result becomes the new text. Returning the key makes it visible in the
        // assertions below which key each text was translated with.
        row.TranslateText((key, text) => { keys.Add(key); return key; });
        Assert.Equal(["lk", "p9", "p1", "p2", "p3"], keys);
        Assert.Equal(("lk", "p9", "p2", "p3"), (row.Label, row.MaybePart!.Label, row.Parts_Index[2].Label, row.PartArray[0].Label));
        // The key survives translation and only the text is replaced.
        Assert.Equal("lk", row.Label_l10n_key);

        // The same objects sit in the index, so it sees the translated texts too.
        Assert.Same(row.Parts[0], row.Parts_Index[1]);
    }

    /// <summary>
    /// A table with one row offers the fields of that row directly on the table, so callers need no
    /// key. The row itself stays hidden, which the check for a public Data property confirms.
    /// </summary>
    [Fact]
    public void OneRowTableForwardsEveryProperty()
    {
        var table = new cfg_single(ConfigWriter.TableBuffer(new single_rowRow
        {
            Label_l10n_key = "k", Label = "text", Stamp = 3, Parts = { new partRow { Id = 4, Item = 5 } },
        }));
        Assert.Equal(("text", "k", 3000L), (table.Label, table.Label_l10n_key, table.Stamp_Millis));
        Assert.Same(table.Parts[0], table.Parts_Index[4]);
        Assert.Null(typeof(cfg_single).GetProperty("Data"));

        // Resolving and translating go through the table to its row, and the results show up in
        // the same forwarded properties.
        table.Resolve(Tables());
        Assert.NotNull(table.Parts[0].Item_Ref);
        table.TranslateText((key, text) => text + "!");
        Assert.Equal("text!", table.Label);
        Assert.ThrowsAny<Exception>(() => table.TranslateText(null!)); // an absent translator fails at the first text
    }
}
