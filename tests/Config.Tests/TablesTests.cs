using cfg;
using Rows;
using Rows.global;

namespace Config.Tests;

public class TablesTests
{
    /// <summary>The registry's fixed load order by data-file name.</summary>
    private static readonly string[] LoadOrder =
    [
        "global_cfg_attrs", "global_cfg_global", "global_cfg_rank_enter", "cfg_l18n_all_i18ns", "cfg_l18n_cfg_language_support",
        "vehicle_cfg_vehicle", "vehicle_cfg_vehicle_skin", "task_cfg_task", "task_cfg_task_box", "task_cfg_active_hashrate",
        "task_cfg_achievement_describe", "guide_cfg_function_guide", "guide_cfg_function_unlocking", "shopping_cfg_shopping_shops",
        "shopping_cfg_shopping_goods", "shopping_cfg_shopping_tabs", "shop_cfg_shops", "shop_cfg_goods", "terrain_cfg_terrain",
        "terrain_cfg_terrain_padding_outer", "terrain_cfg_terrain_padding_inter", "metro_cfg_metro_line", "city_cfg_city_system_lists",
        "city_cfg_city_residents_state", "city_cfg_city_template_lists", "city_cfg_city_levels", "city_cfg_city_upgrade_sale",
        "city_cfg_city_names", "city_cfg_sound", "city_cfg_city_sound_group", "city_cfg_city_sound_item", "skill_cfg_innate_skill",
        "cfg_gameplay", "cfg_minigamescore", "building_cfg_building", "drop_cfg_drops", "skill_cfg_buff_effects",
        "sensitive_cfg_senstive_dict1", "sensitive_cfg_senstive_dict2", "guide_cfg_guide_progress", "guide_cfg_guide_const",
        "guide_cfg_guide_move", "chances_cfg_chances", "locks_cfg_condition", "activity_cfg_activity", "activity_cfg_activity_task",
        "activity_cfg_activity_shopping", "activity_cfg_activity_7daylogin_3", "activity_cfg_activity_carnival",
        "activity_cfg_activity_carnival_active", "activity_cfg_activity_openserver_active", "activity_cfg_activity6_invite",
        "activity_cfg_activity6_beinvite", "mine_cfg_mine_machinery", "mine_cfg_mine_component", "mine_cfg_mine_level_hashrate",
        "mine_cfg_factory", "achievement_cfg_head", "achievement_cfg_head_frame", "achievement_cfg_achievement", "system_message_cfg_news",
        "prosperous_cfg_prosperous", "prosperous_cfg_invest_coefficient", "prosperous_cfg_consume_coefficient", "character_cfg_appearances",
        "character_cfg_character_suits", "character_cfg_character_skins", "character_cfg_character_level", "building_cfg_police_office",
        "currency_cfg_currency", "cargo_rack_cfg_cargo_rack", "prop_cfg_props", "prop_cfg_props_fashion", "prop_cfg_prop_effect",
        "mail_cfg_mail",
    ];

    private static string DataFileName(Type table) =>
        (table.Namespace == "cfg" ? table.Name : table.Namespace!["cfg.".Length..] + "_" + table.Name).ToLowerInvariant();

    private static Dictionary<string, byte[]> RandomFiles(int seed)
    {
        var random = new Random(seed);
        return TableCatalog.All.ToDictionary(e => DataFileName(e.Table), e => TableCatalog.RandomFile(e, random));
    }

    [Fact]
    public void LoadsEveryTableOnceInTheFixedOrder()
    {
        var files = RandomFiles(1);
        var asked = new List<string>();
        var tables = new Tables(name =>
        {
            asked.Add(name);
            return new ConfigBuffer(files[name]);
        });
        Assert.Equal(TableCatalog.All.Count, asked.Count);
        Assert.Equal(LoadOrder.Where(asked.Contains), asked);
        Assert.Equal(asked.Count, asked.Distinct().Count());
        tables.TranslateText((key, text) => key);
    }

    [Fact]
    public void ReferencesLinkWhateverTheLoadOrder()
    {
        var files = RandomFiles(2);
        files["prop_cfg_props"] = ConfigWriter.Table(new Rows.prop.prop_dataRow { Id = 5 });
        files["global_cfg_global"] = ConfigWriter.Table(new global_dataRow
        {
            PlayerInitialItem = { new PropRow { Id = 5, Number = 1 } },
            TravelCost = new PropRow { Id = 6 },
        });
        var tables = new Tables(name => new ConfigBuffer(files[name]));

        // The global settings load second and the items 72nd; the link is made after all are loaded.
        Assert.Same(tables.cfg_props[5], tables.cfg_global.PlayerInitialItem[0].Id_Ref);
        Assert.Null(tables.cfg_global.TravelCost.Id_Ref);
    }

    [Fact]
    public void AFailingLoaderOrFileAbortsTheConstruction()
    {
        var files = RandomFiles(3);
        var asked = new List<string>();
        var error = Assert.Throws<IOException>(() => new Tables(name =>
        {
            asked.Add(name);
            return name == "metro_cfg_metro_line" ? throw new IOException("gone") : new ConfigBuffer(files[name]);
        }));
        Assert.Equal("metro_cfg_metro_line", asked[^1]);

        files["city_cfg_sound"] = Hex.Bytes("01 05");
        Assert.Throws<ConfigFormatError>(() => new Tables(name => new ConfigBuffer(files[name])));
        Assert.Throws<ArgumentNullException>(() => new Tables(null!));
    }
}
