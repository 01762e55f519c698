/*
 * Covers two families of shop data: city shops found by a pair of ids, and store goods, shops and
 * tabs found by one key. Tables are built from rows or hex, then Resolve links shops to buildings
 * and goods, and prices to items, through a shared map of tables. An id without a row leaves its
 * link null. Further tests fix the order of failures, the conversion of seconds to milliseconds
 * and the printed form of rows.
 */
using cfg;
using cfg.shop;
using cfg.shopping;
using Rows;
using Rows.shop;
using Rows.shopping;

namespace Config.Tests;

public class ShopTablesTests
{
    /// <summary>
    /// Builds a shop row with a fixed weekly update time and weight 10 for each goods id. Calling
    /// it without goods yields an empty list, which keeps the key tests short.
    /// </summary>
    private static shop_dataRow Shop(long shopId, long gridId, params long[] goods)
    {
        var row = new shop_dataRow { ShopId = shopId, GridId = gridId, UpdateTime = { Type = EGoodsUpdateTime.Week, Time = 2 } };
        row.GoodsList.AddRange(goods.Select(id => new goods_weightRow { Id = id, Weight = 10 }));
        return row;
    }

    [Fact]
    public void ShopsAreFoundByTheirPairAndKeepFileOrder()
    {
        var table = new cfg_shops(ConfigWriter.TableBuffer(Shop(5, 2), Shop(5, 1), Shop(7, 2)));

        // (5,2) is written before (5,1), so sorting by key would be noticed. The rows also share a
        // shop id or a grid id, so neither number identifies a row alone.
        Assert.Equal([(5L, 2L), (5L, 1L), (7L, 2L)], table.DataList.Select(r => (r.ShopId, r.GridId)));
        Assert.Same(table.DataList[0], table.Get(5, 2));
        Assert.Same(table.DataList[1], table.Get(5, 1));
        Assert.Same(table.DataList[2], table.Get(7, 2));
        Assert.Null(table.Get(2, 5)); // the pair in the other order
        Assert.Null(table.Get(7, 1));
        Assert.Equal("{ ShopId:5,GridId:2,GoodsList:[],UpdateTime:{ Type:Week,Time:2,},}", table.DataList[0].ToString());
    }

    [Fact]
    public void RepeatedPairFailsOnlyAfterEveryRowIsRead()
    {
        // The second row also lists goods 1. The rows therefore differ in content and clash only
        // in their pair (5,2).
        byte[] twoSame = ConfigWriter.Table(Shop(5, 2), Shop(5, 2, 1));
        Assert.Throws<ArgumentException>(() => new cfg_shops(new ConfigBuffer(twoSame)));

        // The same two rows announced as three: the missing third row is met before any pair is indexed.
        byte[] cut = [3, .. twoSame[1..]];
        // The slice removes the leading count and puts 3 in its place, which works because a count
        // this small takes one byte. The error type shows which check came first.
        Assert.Throws<ConfigFormatError>(() => new cfg_shops(new ConfigBuffer(cut)));
    }

    [Fact]
    public void ShopsLinkTheirBuildingAndGoods()
    {
        var goods = new cfg_goods(ConfigWriter.TableBuffer(new goods_info_listRow { Id = 30, Type = cfg.shop.EGoodsType.Specialty, PriceRange = { Id = 1 }, Props = { Id = 2 } }));
        var buildings = new cfg.building.cfg_building(ConfigWriter.TableBuffer(new Rows.building.building_dataRow { Id = 5 }));
        // The map starts with item 1 only. Goods 30 refers to item 1 for its price range and to
        // item 2 for its props, giving one link and one null.
        var tables = ProgressionFixtures.WithItems(1);
        tables["shop.cfg_goods"] = goods;
        tables["building.cfg_building"] = buildings;
        var shops = new cfg_shops(ConfigWriter.TableBuffer(Shop(5, 1, 30, 31), Shop(6, 1)));

        // Shops are resolved before goods. That order works because a link points to the goods row
        // itself, which exists as soon as its table has been built.
        shops.Resolve(tables);
        goods.Resolve(tables);

        var linked = shops.Get(5, 1)!;
        Assert.Same(buildings.Get(5), linked.ShopId_Ref);
        Assert.Same(goods.Get(30), linked.GoodsList[0].Id_Ref);
        Assert.Null(linked.GoodsList[1].Id_Ref); // goods 31 has no row
        Assert.Null(shops.Get(6, 1)!.ShopId_Ref); // building 6 has no row
        var row = goods.Get(30);
        Assert.Same(ProgressionFixtures.Item(tables, 1), row.PriceRange.Id_Ref);
        Assert.Null(row.Props.Id_Ref);
    }

    [Fact]
    public void StoreGoodsReadInFieldOrderAndLinkEveryPrice()
    {
        // Item ids 1 and 2 will have rows and 9 will not. They are spread over the single item,
        // the price list and the sale price list, so a list skipped by Resolve is detected.
        var source = new shopping_goods_dataRow
        {
            GoodsId = 1, GoodsNameKey = "goods_1", Item = { Id = 1, Value = 3 }, Appstore = "ios.1", Googleplay = "gp.1",
            Price = { new() { Id = 2, Value = 100 } }, SalePrice = { new() { Id = 1, Value = 80 }, new() { Id = 9, Value = 1 } },
            Label = EGoodsLabel.Sale, StartTime = 1, EndTime = -1, UpdateTime = { Type = EGoodsUpdateTime.Sec, Time = 30 },
            LimitType = { new() { Type = goods_buy_limit_type.server_life_limit, Value = 5 } }, IsCanBatchBuy = true, SortValue = 7, SingleBuyLimit = 2,
        };
        var table = new cfg_shopping_goods(ConfigWriter.TableBuffer(source));
        var tables = ProgressionFixtures.WithItems(1, 2);
        // The row is fetched before Resolve and still shows the links afterwards, since linking
        // changes the stored rows in place.
        var row = table.Get(1);

        table.Resolve(tables);

        Assert.Equal(
            "{ GoodsId:1,GoodsNameKey:goods_1,Item:{ Id:1,Value:3,},Appstore:ios.1,Googleplay:gp.1,Price:[{ Id:2,Value:100,}],"
            + "SalePrice:[{ Id:1,Value:80,},{ Id:9,Value:1,}],Label:Sale,StartTime:1,EndTime:-1,UpdateTime:{ Type:Sec,Time:30,},"
            + "LimitType:[{ Type:server_life_limit,Value:5,}],IsCanBatchBuy:True,SortValue:7,SingleBuyLimit:2,}",
            row.ToString());
        Assert.Same(ProgressionFixtures.Item(tables, 1), row.Item.Id_Ref);
        Assert.Same(ProgressionFixtures.Item(tables, 2), row.Price[0].Id_Ref);
        Assert.Same(ProgressionFixtures.Item(tables, 1), row.SalePrice[0].Id_Ref);
        Assert.Null(row.SalePrice[1].Id_Ref);

        // Nothing of the store is localised: the translator is never called.
        table.TranslateText((_, _) => throw new InvalidOperationException("no text to translate"));
        // GoodsNameKey is plain data and keeps its value, despite holding something that looks
        // like a localisation key.
        Assert.Equal("goods_1", row.GoodsNameKey);
    }

    /// <summary>
    /// The last case follows from 64-bit wrapping: (2^63 - 1) * 1000 equals 500 * 2^64 - 1000, and
    /// dropping the multiples of 2^64 leaves -1000.
    /// </summary>
    [Theory]
    [InlineData(1L, 1000L)]
    [InlineData(-1L, -1000L)]
    [InlineData(1_700_000_000L, 1_700_000_000_000L)]
    [InlineData(long.MaxValue, -1000L)] // the product wraps in 64-bit arithmetic
    public void SaleTimesInMilliseconds(long seconds, long millis)
    {
        // Both times get the same input, so the two properties are held to the same rule, and the
        // stored seconds must remain unchanged.
        var row = new shopping_goods_data(ProgressionFixtures.RowBuffer(new shopping_goods_dataRow { StartTime = seconds, EndTime = seconds }));
        Assert.Equal(millis, row.StartTime_Millis);
        Assert.Equal(millis, row.EndTime_Millis);
        Assert.Equal(seconds, row.StartTime);
    }

    [Fact]
    public void StoreShopWithNoGoodsReadsItsTypeFromTheNextByte()
    {
        // ShopId 3, GoodsList count 0, Type 9.
        var table = new cfg_shopping_shops(Hex.Buffer("01 03 00 09"));
        // The leading 01 is the table's row count. If the empty list took one byte too many, 09
        // would be lost to Type.
        var row = table.Get(3);
        Assert.Empty(row.GoodsList);
        Assert.Equal(9, row.Type);
        Assert.Equal("{ ShopId:3,GoodsList:[],Type:9,}", row.ToString());
    }

    [Fact]
    public void StoreTabsAreKeyedByTheirTabValueEvenWithoutAMember()
    {
        // The literal 0 converts implicitly to the enum type. It has no member, so the row prints
        // TabId:0 but is still found by that value.
        var table = new cfg_shopping_tabs(ConfigWriter.TableBuffer(
            new shopping_tabRow { TabId = 0, TabName = "zero" },
            new shopping_tabRow { TabId = EShoppingTab.Pay, TabName = "pay", ShopId = 4, ActId = 5 }));

        Assert.Equal("zero", table.Get(0).TabName);
        Assert.Equal("{ TabId:0,TabName:zero,ShopId:0,ActId:0,}", table.Get(0).ToString());
        Assert.Equal("{ TabId:Pay,TabName:pay,ShopId:4,ActId:5,}", table[EShoppingTab.Pay].ToString());
        // Fashion is a valid member without a row: one lookup reports this as null, the other by
        // throwing.
        Assert.Null(table.GetOrDefault(EShoppingTab.Fashion));
        Assert.Throws<KeyNotFoundException>(() => table.Get(EShoppingTab.Fashion));
    }
}
