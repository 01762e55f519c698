/*
 * Checks building, police office and goods rack rows: enum values, empty and nested lists, and an
 * optional item. Rows are built with ConfigWriter, read through their table, and then linked by
 * Resolve. The map given to Resolve is keyed by table names such as "prop.cfg_props" and
 * "global.cfg_attrs", and its item and attribute tables come from helpers in other test classes.
 */
using cfg.building;
using cfg.cargo_rack;
using cfg.global;
using Rows;
using Rows.building;
using Rows.cargo_rack;
using Rows.global;

namespace Config.Tests.building;

public class BuildingTests
{
    [Theory]
    [InlineData(0, "ETAll")]
    [InlineData(3, "ETRest")]
    [InlineData(6, "ECarRental")]
    public void TagsPrintTheirOwnMember(int tags, string text)
    {
        var row = new building_dataRow { Id = 1, Tags = (ETags)tags };
        var building = new cfg_building(ConfigWriter.TableBuffer(row))[1];
        Assert.Equal(tags, (int)building.Tags);
        // The commas on both sides make the match cover the whole field, so a longer or combined
        // value would not pass.
        Assert.Contains($",Tags:{text},", building.ToString());
    }

    [Fact]
    public void BuildingReadsJobsRightAfterItsEmptyRackList()
    {
        // CargosIds is left unset, so its zero count comes directly before JobNumber. Consuming
        // anything more for the empty list would make JobNumber differ from 6.
        var row = new building_dataRow
        {
            Id = 2, Type = EBuildingType.EBTBusiness, BuyCost = { new PropRow { Id = 5, Number = 1 } }, JobNumber = 6,
            AttributeStar = { new PriceAttributeRow { Id = EBaseAttribute.happy, Value = 4 } }, BaseType = EBuildBaseType.Building,
            DepthOfFieldFocusDistance = 3.5,
        };
        var table = new cfg_building(ConfigWriter.TableBuffer(row, new building_dataRow { Id = 3, BaseType = (EBuildBaseType)500 }));
        var building = table[2];
        Assert.Empty(building.CargosIds);
        Assert.Equal(6, building.JobNumber);
        Assert.Equal(EBuildBaseType.Building, building.BaseType);
        // The value 500 has no named member, yet it is kept as a number and printed as "500", so
        // an unknown enum value does not make loading fail.
        Assert.Equal(500, (int)table[3].BaseType);
        Assert.Contains(",BaseType:500,", table[3].ToString());

        var items = prop.PropTests.Items(5);
        var attrs = global.GlobalTests.Attributes(EBaseAttribute.happy);
        // Both tables are needed, because BuyCost points to items and AttributeStar to attributes.
        table.Resolve(new Dictionary<string, object> { ["prop.cfg_props"] = items, ["global.cfg_attrs"] = attrs });
        Assert.Same(items[5], building.BuyCost[0].Id_Ref);
        Assert.Same(attrs[EBaseAttribute.happy], building.AttributeStar[0].Id_Ref);
    }

    [Fact]
    public void PoliceOfficesLinkPunishmentAndThresholds()
    {
        // The attribute reference lies inside Value, inside a CrimeValue entry, so linking it
        // takes a Resolve call at each level.
        var table = new cfg_police_office(ConfigWriter.TableBuffer(new police_office_dataRow
        {
            Id = 1, PunishmentTime = 60, PunishmentPrice = new PropRow { Id = 5, Number = 100 },
            CrimeThresholdValue = { new CrimeValueRow { Star = 1, Value = new PriceAttributeRow { Id = EBaseAttribute.crime, Value = 10 } } },
            CheckCount = { new check_count_infoRow { CrimeValue = 2, NotCrimeValue = 3 } }, Icon = "p",
        }));
        var items = prop.PropTests.Items(5);
        var attrs = global.GlobalTests.Attributes(EBaseAttribute.crime);
        table.Resolve(new Dictionary<string, object> { ["prop.cfg_props"] = items, ["global.cfg_attrs"] = attrs });
        Assert.Same(items[5], table[1].PunishmentPrice.Id_Ref);
        Assert.Same(attrs[EBaseAttribute.crime], table[1].CrimeThresholdValue[0].Value.Id_Ref);
        Assert.Equal(
            "{ Id:1,PunishmentTime:60,PunishmentPrice:{ Id:5,Number:100,},EscapeStep:[],CrimeThresholdValue:[{ Star:1,Value:{ Id:crime,Value:10,},}]," +
            "RefreshArea:[],CheckCount:[{ CrimeValue:2,NotCrimeValue:3,}],Icon:p,}",
            table[1].ToString());
    }

    [Fact]
    public void GoodsRackItemIsNullable()
    {
        // One row leaves Item null and the other sets it. Item is the last field, so the text
        // checks below can look at the end of the row.
        var absent = new cargo_dataRow { Id = 1, Name_l10n_key = "n", Name = "Rack", Buffs = { 4 } };
        var present = new cargo_dataRow { Id = 2, Item = new PropRow { Id = 5, Number = 7 } };
        byte[] file = ConfigWriter.Table(absent, present);
        var table = new cfg_cargo_rack(new cfg.ConfigBuffer(file));
        Assert.Null(table[1].Item);
        Assert.EndsWith(",Buffs:[4],Prices:[],Item:,}", table[1].ToString());
        Assert.EndsWith(",Item:{ Id:5,Number:7,},}", table[2].ToString());

        // The absent item is a single zero byte at the end of the row.
        Assert.Equal(0, ConfigWriter.Of(absent)[^1]);

        var items = prop.PropTests.Items(5);
        // Row 1 has no item, so this call also shows that Resolve passes over a null Item. The
        // attribute table can be empty because these rows refer to no attribute.
        table.Resolve(new Dictionary<string, object> { ["prop.cfg_props"] = items, ["global.cfg_attrs"] = global.GlobalTests.Attributes() });
        Assert.Same(items[5], table[2].Item!.Id_Ref);
        var keys = new List<string>();
        table.TranslateText((key, text) => { keys.Add(key); return text; });
        // Two rows give four calls, two texts per row. Texts whose key was left unset are still
        // passed to the callback, so a translator must accept an empty key.
        Assert.Equal(["n", "", "", ""], keys);
    }
}
