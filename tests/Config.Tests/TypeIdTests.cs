/*
 * Guards the type ids and the shape of the config record classes by reflection. One test compares
 * a list of stated ids with the __ID__ constant of the named types. The other walks the
 * ConfigRecord subclasses in that assembly and recomputes the id from the type's name, so a record
 * added later is checked without being listed here.
 */
using System.Reflection;
using cfg;

namespace Config.Tests;

public class TypeIdTests
{
    /// <summary>The type ids that the module descriptions state, against the generated constants.</summary>
    public static TheoryData<Type, int> StatedIds => new()
    {
        { typeof(gamePlay_data), -1360846333 },
        { typeof(minigameScoreData), -1156051309 },
        { typeof(cfg.prop.prop_data), 993722939 },
        { typeof(cfg.prop.prop_fashion_data), -98218142 },
        { typeof(cfg.prop.prop_effect), 1517841378 },
        { typeof(cfg.prop.Price), 1762851550 },
        { typeof(cfg.prop.PriceFloat), -1936043490 },
        { typeof(cfg.locks.condition_list), 53987144 },
        { typeof(cfg.locks.condition_info), 53902168 },
        { typeof(cfg.currency.currency_data), 1177179131 },
        { typeof(cfg.global.attr), -887300772 },
        { typeof(cfg.global.cfg_rank_enter_conf), 2006631800 },
        { typeof(cfg.global.Prop), -887809298 },
        { typeof(cfg.global.PriceAttribute), 1996964126 },
        { typeof(cfg.global.CrimeValue), 854805226 },
        { typeof(cfg.skill.IntList), -1944273296 },
        { typeof(cfg.mine.LockMachineCost), 860826318 },
        { typeof(cfg.global.global_data), -1230647045 },
        { typeof(cfg.global.appearance), -709672049 },
        { typeof(cfg.global.buy_exp_size), 952822503 },
        { typeof(cfg.global.HospitalRecovery), -573733126 },
        { typeof(cfg.sensitive.dictionary1), -1326287101 },
        { typeof(cfg.sensitive.dictionary2), -1326287100 },
        { typeof(cfg.drop.DropInfo), -1779532676 },
        { typeof(cfg.drop.ProbableInfo), 1440611388 },
        { typeof(cfg.drop.DropPropInfo), -2089708673 },
        { typeof(cfg.chances.chance_info), 236539690 },
        { typeof(cfg.prosperous.prosperous_info), 1475238239 },
        { typeof(cfg.prosperous.invest_coefficient), -1393228573 },
        { typeof(cfg.prosperous.consume_coefficient), 452289402 },
        { typeof(cfg.go_broke.GoBrokeInfos), -575362752 },
        { typeof(cfg.go_broke.GoBrokeProp), -572536760 },
        { typeof(cfg.vehicle.vehicle_data), 2093176927 },
        { typeof(cfg.metro.Vec2), -487689485 },
        { typeof(cfg.city.city_residents_state), -214188988 },
        { typeof(cfg.building.building_data), 2015799451 },
        { typeof(cfg.building.police_office_data), 264142630 },
        { typeof(cfg.building.check_count_info), 665037167 },
        { typeof(cfg.cargo_rack.cargo_data), -1062866111 },
    };

    [Theory]
    [MemberData(nameof(StatedIds))]
    public void StatedTypeIds(Type record, int expected)
    {
        // GetRawConstantValue reads the literal from metadata, so __ID__ must stay a public const;
        // a static readonly field would make this call throw. The cast unboxes, so the constant
        // must also be an int.
        Assert.Equal(expected, (int)record.GetField("__ID__")!.GetRawConstantValue()!);
    }

    [Fact]
    public void EveryRecordFollowsTheConventions()
    {
        // IsSubclassOf excludes ConfigRecord itself and includes indirect subclasses, which the
        // base type check in the loop then rejects.
        var records = typeof(ConfigRecord).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(ConfigRecord))).ToList();
        var ids = new HashSet<int>();
        foreach (var r in records)
        {
            Assert.True(r.IsSealed && r.BaseType == typeof(ConfigRecord), r.FullName);
            int id = (int)r.GetField("__ID__")!.GetRawConstantValue()!;
            // Add returns false for a value already in the set, so two records with the same id
            // fail here, with the id in the message.
            Assert.True(ids.Add(id), "repeated type id " + id);
            // The id is computed from the name without the "cfg." root: cfg.prop.Price gives
            // "prop.Price", and a type directly in cfg gives its bare name. Renaming or moving a
            // record therefore changes its expected id.
            string module = r.Namespace == "cfg" ? "" : r.Namespace!["cfg.".Length..] + ".";
            Assert.Equal(ConfigGen.Names.TypeId(module + r.Name), id);
            // The lookup matches the exact name, public static visibility and a single
            // ConfigBuffer parameter, so for Price it wants DeserializePrice(ConfigBuffer). The
            // return type is not part of the lookup and is compared separately.
            var deserialize = r.GetMethod("Deserialize" + r.Name, BindingFlags.Public | BindingFlags.Static, [typeof(ConfigBuffer)]);
            Assert.True(deserialize is not null && deserialize.ReturnType == r, r.FullName);
        }
    }
}
