/*
 * Checks the tables for vehicles, fill tiles, terrain and metro lines. Rows are either serialized
 * by ConfigWriter or given as raw hex, read back through the table classes, and compared as fields
 * or as their ToString text. Tables that refer to others need a second step after loading: Resolve
 * receives the other tables by name and fills the _Ref properties. The tests also cover references
 * without a target, enum values without a name, and the order of translation.
 */
using System.Numerics;
using cfg;
using cfg.metro;
using cfg.terrain;
using cfg.vehicle;
using Rows;
using Rows.global;
using Rows.metro;
using Rows.terrain;
using Rows.vehicle;

namespace Config.Tests.vehicle;

public class WorldTests
{
    [Fact]
    public void VehiclesLinkTheirItemAndDefaultSkin()
    {
        var skins = new cfg_vehicle_skin(ConfigWriter.TableBuffer(new vehicle_skin_dataRow { SkinId = 11, RoleY = 0.5, VehicleY = 3 }));
        // Vehicle 5 has a matching prop and skin; vehicle 6 has neither, since the only skin has
        // id 11 and the props are built for id 5.
        var vehicles = new cfg_vehicle(ConfigWriter.TableBuffer(
            new vehicle_dataRow { Id = 5, LeasePrice = { new PropRow { Id = 5, Number = 3 } }, MoveTime = 1.5, DefaultSkinId = 11, IsShowPlayerModel = true },
            new vehicle_dataRow { Id = 6, DefaultSkinId = 12 }));
        var items = prop.PropTests.Items(5);
        // The keys are the full table names under which Resolve looks for its targets. It reaches
        // nested rows as well, which the LeasePrice check below shows.
        vehicles.Resolve(new Dictionary<string, object> { ["prop.cfg_props"] = items, ["vehicle.cfg_vehicle_skin"] = skins });
        Assert.Same(items[5], vehicles[5].Id_Ref);
        Assert.Same(items[5], vehicles[5].LeasePrice[0].Id_Ref);
        Assert.Same(skins[11], vehicles[5].DefaultSkinId_Ref);
        // A reference whose target row is absent stays null; Resolve does not throw for it.
        Assert.Null(vehicles[6].Id_Ref);
        Assert.Null(vehicles[6].DefaultSkinId_Ref);
        Assert.Equal(
            "{ Id:5,Points:[],LeasePrice:[{ Id:5,Number:3,}],Type:0,MoveTime:1.5,DefaultSkinId:11,CharacterIdleAnimName:,CharacterAnimName:," +
            "VehicleIdleAnimName:,VehicleAnimName:,PurchasesPerDay:0,IsShowPlayerModel:True,}",
            vehicles[5].ToString());

        // SkinId, Type, IsShopShow, Res, three doubles (RoleY always eight bytes), then VehicleY 3 in one byte.
        Assert.Equal(1 + 1 + 1 + 1 + 24 + 1, ConfigWriter.Of(new vehicle_skin_dataRow { SkinId = 11, RoleY = 0.5, VehicleY = 3 }).Length);
        Assert.Equal(3, skins[11].VehicleY);
    }

    [Fact]
    public void FillRowBytes()
    {
        // This reads a bare row, so there is no row count in front. A7 11 is a two-byte integer:
        // 0xA711 without its top bit is 0x2711, or 10001. Then 01 is the number of random entries,
        // A7 12 is 10002, 05 the weight, and 01 and 00 the two flags.
        var row = terrain_padding_outer.Deserializeterrain_padding_outer(Hex.Buffer("01 A7 11 01 A7 12 05 01 00"));
        Assert.Equal("{ MapTemplateId:1,PaddingInfos:{ DefaultId:10001,RandomInfos:[{ Id:10002,Weight:5,IsFloor:True,IsHasFloor:False,}],},}", row.ToString());

        // One template may have a row in both fill tables.
        var outer = new cfg_terrain_padding_outer(new ConfigWriter().Count(1).Raw(Hex.Bytes("01 A7 11 00")).ToBuffer());
        var inner = new cfg_terrain_padding_inter(new ConfigWriter().Count(1).Raw(Hex.Bytes("01 A7 11 00")).ToBuffer());
        // The final 00 in the bytes is the count of RandomInfos, which gives an empty list and not
        // null.
        Assert.Empty(outer[1].PaddingInfos.RandomInfos);
        Assert.Equal(10001, inner[1].PaddingInfos.DefaultId);
    }

    [Fact]
    public void TerrainLinksCostsAndTranslatesNameThenDesc()
    {
        // Row 2 leaves out its texts and keys and carries a type number cast straight to the enum,
        // to cover both cases further down.
        var table = new cfg_terrain(ConfigWriter.TableBuffer(
            new terrain_dataRow
            {
                Id = 1, Name_l10n_key = "n", Name = "Sea", Desc_l10n_key = "d", Desc = "Water", Type = ETerrainType.EBWather,
                CostAttr = { new PriceAttributeRow { Id = cfg.global.EBaseAttribute.moisture, Value = 2 } },
                Prices = { new PropRow { Id = 5, Number = 1 } }, IsAssart = true,
            },
            new terrain_dataRow { Id = 2, Type = (ETerrainType)10009 }));
        var attrs = global.GlobalTests.Attributes(cfg.global.EBaseAttribute.moisture);
        var items = prop.PropTests.Items(5);
        table.Resolve(new Dictionary<string, object> { ["prop.cfg_props"] = items, ["global.cfg_attrs"] = attrs });
        Assert.Same(attrs[cfg.global.EBaseAttribute.moisture], table[1].CostAttr[0].Id_Ref);
        Assert.Same(items[5], table[1].Prices[0].Id_Ref);
        var keys = new List<string>();
        // The callback returns the text unchanged, so only the keys it was called with matter
        // here.
        table.TranslateText((key, text) => { keys.Add(key); return text; });
        // Row 2 has no keys, yet it is still offered for translation twice, with empty keys. A
        // translator passed to TranslateText must therefore accept an empty key.
        Assert.Equal(["n", "d", "", ""], keys);
        Assert.Contains("Type:EBWather,", table[1].ToString());
        // An enum value without a name is kept as read and printed as its number.
        Assert.Contains("Type:10009,", table[2].ToString());
    }

    [Fact]
    public void MetroLinesHoldIntegerPointsAndFloatColours()
    {
        var table = new cfg_metro_line(ConfigWriter.TableBuffer(new metroLineConfRow
        {
            Id = 1, Line = 2, LineGrop = { new Vec2Row { X = 1, Y = 2 }, new Vec2Row { X = 1, Y = 2 } }, CityTemplateId = 9,
            Color = new Vector3(1, 0.5f, 0), ShadowColor = new Vector3(0.25f, 0, 1),
        }));
        // The two points are equal on purpose: the list must keep duplicates. The colour parts 0.5
        // and 0.25 have exact float forms, so they print without rounding digits.
        Assert.Equal("{ Id:1,Line:2,LineGrop:[{ X:1,Y:2,},{ X:1,Y:2,}],CityTemplateId:9,Color:<1, 0.5, 0>,ShadowColor:<0.25, 0, 1>,}", table[1].ToString());
        Assert.Equal(-487689485, table[1].LineGrop[0].GetTypeId());
    }
}
