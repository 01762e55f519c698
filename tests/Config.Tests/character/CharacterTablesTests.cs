/*
 * Checks appearance categories, whose parts can be reached both as a list and through an index by
 * id, along with the suit, skin and level tables. The Category helper builds rows with predictable
 * keys and texts, which the tests turn into tables and look up by type. List and index share the
 * same part objects, so a text translated through one is seen through the other. The last test
 * feeds hand-written bytes to check number widths.
 */
using cfg;
using cfg.character;
using Rows;
using Rows.character;

namespace Config.Tests;

public class CharacterTablesTests
{
    /// <summary>
    /// Derives keys and texts from the type number and part ids: Clothes, which is 6, with part 5
    /// gives the keys "app.6" and "part.6.5" and the name "part5". With no ids, the category has an
    /// empty part list.
    /// </summary>
    private static appearancesRow Category(EAppearanceType type, params long[] partIds)
    {
        var row = new appearancesRow { Type = type, SaveKey = "save_" + (int)type, Label_l10n_key = $"app.{(int)type}", Label = type.ToString() };
        row.Parts.AddRange(partIds.Select(id => new appearance_partRow { Id = id, Name_l10n_key = $"part.{(int)type}.{id}", Name = "part" + id, ResPath = "res/" + id }));
        return row;
    }

    [Fact]
    public void PartsAreIndexedPerCategory()
    {
        // Part id 1 occurs in two categories, which is allowed because the index belongs to its
        // category. The ids 3, 1 are out of order on purpose, to show that the list keeps file
        // order.
        var table = new cfg_appearances(ConfigWriter.TableBuffer(Category(EAppearanceType.HairStyle, 3, 1), Category(EAppearanceType.Shoes, 1), Category(EAppearanceType.Pants)));

        var hair = table.Get(EAppearanceType.HairStyle);
        var shoes = table.Get(EAppearanceType.Shoes);
        Assert.Equal([3L, 1L], hair.Parts.Select(p => p.Id));
        // Position and id differ here: the part with id 1 is second in the list, at position 1,
        // while id 3 is at position 0.
        Assert.Same(hair.Parts[1], hair.Parts_Index[1]);
        Assert.Same(shoes.Parts[0], shoes.Parts_Index[1]);
        Assert.NotSame(hair.Parts_Index[1], shoes.Parts_Index[1]);

        var pants = table.Get(EAppearanceType.Pants);
        Assert.Empty(pants.Parts_Index);
        Assert.Equal("{ Type:Pants,SaveKey:save_7,Label:Pants,Parts:[],}", pants.ToString());

        Assert.Null(table.GetOrDefault(EAppearanceType.SkinColor));
        Assert.Throws<KeyNotFoundException>(() => table.Get(EAppearanceType.SkinColor));
    }

    /// <summary>
    /// Within a single category the part id is a key, so adding 4 twice to the index throws and the
    /// whole table fails to load.
    /// </summary>
    [Fact]
    public void RepeatedPartIdInOneCategoryFails() =>
        Assert.Throws<ArgumentException>(() => new cfg_appearances(ConfigWriter.TableBuffer(Category(EAppearanceType.Feature, 4, 4))));

    [Fact]
    public void PartTextFormAndWireOrder()
    {
        // Type 10 has no named member, so the text form below shows the number.
        var w = new ConfigWriter().Int(10).String("k").Text("lbl", "Label").Count(1)
            .Long(2).Bool(true).Text("nm", "Name");
        // Twelve neighbouring fields are strings, so swapping two reads would not shift any bytes
        // or raise an error. Distinct values make such a swap visible in the printed row.
        foreach (string s in new[] { "a", "b", "c", "d", "#fff", "e", "ha", "hb", "hc", "hd", "#000", "he" })
        {
            w.String(s);
        }

        var row = appearances.Deserializeappearances(w.ToBuffer());

        Assert.Equal(
            "{ Type:10,SaveKey:k,Label:Label,Parts:[{ Id:2,IsOpenCreate:True,Name:Name,ResPath:a,UseMaterialNodePath:b,MaterialAssetPath:c,"
            + "MaterialMainTextureResPath:d,MaterialHexColor:#fff,DecorateNodePath:e,HighResPath:ha,HighUseMaterialNodePath:hb,"
            + "HighMaterialAssetPath:hc,HighMaterialMainTextureResPath:hd,HighMaterialHexColor:#000,HighDecorateNodePath:he,}],}",
            row.ToString());
        // Keys do not appear in the text form, so they are compared separately.
        Assert.Equal(("lbl", "nm"), (row.Label_l10n_key, row.Parts[0].Name_l10n_key));
    }

    [Fact]
    public void TranslationChangesLabelsAndPartNamesOnly()
    {
        var appearances = new cfg_appearances(ConfigWriter.TableBuffer(Category(EAppearanceType.Clothes, 5, 6)));
        var suits = new cfg_character_suits(ConfigWriter.TableBuffer(new character_suitRow { Id = 1, Shoes = 8, Skins = { 3, 4 } }));
        var skins = new cfg_character_skins(ConfigWriter.TableBuffer(new character_skinRow { SkinId = 3, Res = "skin", Skins = { long.MinValue } }));
        var levels = new cfg_character_level(ConfigWriter.TableBuffer(new character_level_dataRow { Level = 2, Exp = 100, CalcValue = 1.5, RandomDicts = { int.MinValue, 7 } }));
        var translator = new RecordingTranslator();

        appearances.TranslateText(translator.Translate);
        suits.TranslateText(translator.Translate);
        skins.TranslateText(translator.Translate);
        levels.TranslateText(translator.Translate);

        // Only the label and the part names were offered, the label first and then the parts in
        // list order; suits, skins and levels added no calls.
        Assert.Equal([("app.6", "Clothes"), ("part.6.5", "part5"), ("part.6.6", "part6")], translator.Calls);
        var clothes = appearances.Get(EAppearanceType.Clothes);
        // Part 6 is read through the index to show that the translated name is visible there as
        // well as in the list.
        Assert.Equal(("Clothes*", "part5*", "part6*"), (clothes.Label, clothes.Parts[0].Name, clothes.Parts_Index[6].Name));
        Assert.Equal("{ Id:1,Feature:0,HairStyle:0,HairColor:0,EyeColor:0,Accessories:0,Skin:0,Clothes:0,Pants:0,Shoes:8,Skins:[3,4],}", suits.Get(1).ToString());
        Assert.Equal("{ SkinId:3,Res:skin,Skins:[-9223372036854775808],}", skins.Get(3).ToString());
        Assert.Equal("{ Level:2,Exp:100,Nutrition:0,Moisture:0,Vigor:0,Happy:0,CalcValue:1.5,RandomDicts:[-2147483648,7],}", levels.Get(2).ToString());
    }

    [Fact]
    public void LevelDictionariesAreThirtyTwoBitAndSkinsSixtyFourBit()
    {
        // A value of 2^32 + 1 in 64-bit form: a suit keeps it, a level's 32-bit form cannot hold it.
        var suit = new character_suit(new ConfigWriter().Long(1).Raw(new byte[9]).Count(1).Long((1L << 32) + 1).ToBuffer());
        // The nine zero bytes fill the one-byte fields from Feature to Shoes, so the list count
        // comes next. The element 4294967297 survives only in a 64-bit list.
        Assert.Equal([(1L << 32) + 1], suit.Skins);

        // Six zero bytes cover Level to Happy, then comes the double CalcValue, then a list of one
        // element. Its 32 set bits read as -1 because the elements are signed.
        var level = new character_level_data(new ConfigWriter().Raw(new byte[6]).Double(0).Count(1).CompactUInt32(0xFFFFFFFF).ToBuffer());
        Assert.Equal([-1], level.RandomDicts);
    }
}
