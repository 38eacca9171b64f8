using Battle.Com.Configs;

// The generated containers expose their rows as Data; naming that here lets the loader take them generically.

namespace XlsxConvert.Auto.BattleConf
{
    public partial class BattleConf_Battle : ISheetContainer<BattleConf_Battle_Record>;

    public partial class BattleConf_RandomBuff : ISheetContainer<BattleConf_RandomBuff_Record>;

    public partial class BattleConf_RandomBuffGroup : ISheetContainer<BattleConf_RandomBuffGroup_Record>;

    public partial class BattleConf_GeneralUpgrade : ISheetContainer<BattleConf_GeneralUpgrade_Record>;
}

namespace XlsxConvert.Auto.BattleDeviceConf
{
    public partial class BattleDeviceConf_Device : ISheetContainer<BattleDeviceConf_Device_Record>;
}

namespace XlsxConvert.Auto.GeneralConf
{
    public partial class GeneralConf_General : ISheetContainer<GeneralConf_General_Record>;
}

namespace XlsxConvert.Auto.MonsterConf
{
    public partial class MonsterConf_Monster : ISheetContainer<MonsterConf_Monster_Record>;

    public partial class MonsterConf_MonsterGrow : ISheetContainer<MonsterConf_MonsterGrow_Record>;
}

namespace XlsxConvert.Auto.SkillConf
{
    public partial class SkillConf_Basic : ISheetContainer<SkillConf_Basic_Record>;

    public partial class SkillConf_SkillLevel : ISheetContainer<SkillConf_SkillLevel_Record>;
}

namespace XlsxConvert.Auto.BuffConf
{
    public partial class BuffConf_Buff : ISheetContainer<BuffConf_Buff_Record>;
}

namespace XlsxConvert.Auto.FunctionConf
{
    public partial class FunctionConf_Function : ISheetContainer<FunctionConf_Function_Record>;
}

namespace XlsxConvert.Auto.DressConf
{
    public partial class DressConf_Dress : ISheetContainer<DressConf_Dress_Record>;
}

namespace XlsxConvert.Auto.FriendshipConf
{
    public partial class FriendshipConf_Talk : ISheetContainer<FriendshipConf_Talk_Record>;
}
