/*
 * Pins the numeric type id of the listed record classes. Each id is checked twice by reflection,
 * once in the static __ID__ field and once through GetTypeId on an instance, so the two cannot
 * drift apart or change unnoticed.
 */
using cfg;

namespace Config.Tests;

public class ProgressionTypeIdTests
{
    public static TheoryData<Type, int> StatedIds => new()
    {
        { typeof(cfg.shop.goods_info_list), -21189394 },
        { typeof(cfg.shop.PriceRange), -936982644 },
        { typeof(cfg.shop.PropNumber), -1043210588 },
        { typeof(cfg.shop.shop_data), 1035446875 },
        { typeof(cfg.shop.goods_weight), 484846457 },
        { typeof(cfg.shop.goods_update_info), -1726576125 },
        { typeof(cfg.shopping.shopping_goods_data), 161471652 },
        { typeof(cfg.shopping.goods_buy_limit), 1182764691 },
        { typeof(cfg.shopping.shopping_shop_data), 2047973250 },
        { typeof(cfg.shopping.shopping_tab), -1202016508 },
        { typeof(cfg.character.appearances), -1623012022 },
        { typeof(cfg.character.appearance_part), 2051122729 },
        { typeof(cfg.character.character_suit), 227090376 },
        { typeof(cfg.character.character_skin), 227080760 },
        { typeof(cfg.character.character_level_data), 808582144 },
        { typeof(cfg.Task.taskConf), -1232183182 },
        { typeof(cfg.Task.taskBoxConf), 237102977 },
        { typeof(cfg.Task.active_hashrate), 741846462 },
        { typeof(cfg.Task.achievement_describe_info), 847426953 },
        { typeof(cfg.achievement.achievementInfo), 865494974 },
        { typeof(cfg.achievement.headConf), 1753549059 },
        { typeof(cfg.achievement.headFrameConf), -642234446 },
        { typeof(cfg.mail.mailConf), 1015668690 },
        { typeof(cfg.system_message.sys_Message_Conf), -1799572507 },
        { typeof(cfg.skill.innate_skill_data), 2014280305 },
        { typeof(cfg.skill.buff_effects_data), -320220458 },
    };

    [Theory]
    [MemberData(nameof(StatedIds))]
    public void StatedTypeIds(Type record, int id)
    {
        // The null target reads a static field. The cast unboxes, so __ID__ has to be exactly an
        // int.
        Assert.Equal(id, (int)record.GetField("__ID__")!.GetValue(null)!);
        // No constructor runs, which spares building a buffer with valid bytes for each record.
        // The instance's fields hold default values, so GetTypeId must give its answer without any
        // loaded data.
        var instance = (ConfigRecord)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(record);
        Assert.Equal(id, instance.GetTypeId());
    }
}
