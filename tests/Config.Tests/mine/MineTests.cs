/*
 * Checks the mining tables and the lock cost record, from raw bytes to values and printed text.
 * Hand-written hex covers number encoding and nested lists, while ConfigWriter rows cover enum
 * values, ordering and duplicate keys.
 */
using cfg.global;
using cfg.mine;
using Rows;
using Rows.mine;

namespace Config.Tests.mine;

public class MineTests
{
    [Fact]
    public void LockMachineCostBytes()
    {
        // Numbers take one or two bytes here. 03 is 3. In 8E 10 the top bit marks the two-byte
        // form, leaving 0E 10, which is 14 * 256 + 16 = 3600. Likewise 81 F4 is 256 + 244 = 500.
        var cost = LockMachineCost.DeserializeLockMachineCost(Hex.Buffer("03 8E 10 81 F4"));
        Assert.Equal((3L, 3600L, 500L), (cost.PartId, cost.Second, cost.Cost));
        Assert.Equal("{ PartId:3,Second:3600,Cost:500,}", cost.ToString());
        Assert.Equal(860826318, cost.GetTypeId());
    }

    [Fact]
    public void MachineComponentGroups()
    {
        // Id 1, icon "m", name key "k" / text "Drill", then NeedComponents 01 02 05 01 06 02, then no preconditions.
        var bytes = new ConfigWriter().Count(1).Long(1).String("m").Text("k", "Drill").Raw(Hex.Bytes("01 02 05 01 06 02")).Count(0).ToArray();
        // The component bytes read as one group, two entries, then the pairs (5,1) and (6,2).
        var machine = new cfg_mine_machinery(new cfg.ConfigBuffer(bytes))[1];
        Assert.Equal("{ MachineryId:1,Icon:m,Name:Drill,NeedComponents:[{ List:[{ Id:5,Value:1,},{ Id:6,Value:2,}],}],Precondition:[],}", machine.ToString());

        var empty = new cfg_mine_machinery(ConfigWriter.TableBuffer(new mine_machineryRow { MachineryId = 2, NeedComponents = { new arrayValueListRow() } }))[2];
        // A group without entries still counts as a group. The splits cut out just this field's
        // text.
        Assert.Equal("[{ List:[],}]", empty.ToString().Split("NeedComponents:")[1].Split(",Precondition")[0]);

        var table = new cfg_mine_machinery(new cfg.ConfigBuffer(bytes));
        table.TranslateText((key, text) => key + "/" + text);
        // The second pass works on "k/Drill" and yields "k/k/Drill".
        table.TranslateText((key, text) => key + "/" + text);
        Assert.Equal("k/k/Drill", table[1].Name);
        Assert.Equal("k", table[1].Name_l10n_key);
    }

    [Fact]
    public void HashrateEffectKeepsUnknownValues()
    {
        // Effect id 1 has no enum member and must print as a number. Id 4 precedes 2 to show that
        // file order is kept.
        var table = new cfg_mine_component(ConfigWriter.TableBuffer(
            new mine_componentRow { Id = 4, Type = 1, Effect = new HashrateEffectRow { Id = EMineHashrateValueType.endurance, Value = 3 }, Icon = "c" },
            new mine_componentRow { Id = 2, Effect = new HashrateEffectRow { Id = (EMineHashrateValueType)1, Value = 1 } }));
        Assert.Equal("{ Id:4,Type:1,Effect:{ Id:endurance,Value:3,},Icon:c,}", table[4].ToString());
        Assert.Equal("{ Id:1,Value:1,}", table[2].Effect.ToString());
        Assert.Equal([4L, 2L], table.DataList.Select(r => r.Id));
        Assert.Throws<KeyNotFoundException>(() => table.Get(3));
        Assert.Throws<ArgumentException>(() => new cfg_factory(ConfigWriter.TableBuffer(new FactoryPartInfoRow { Level = 1 }, new FactoryPartInfoRow { Level = 1, DropId = 2 })));
    }
}
