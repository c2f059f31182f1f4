namespace Karst;

/// <summary>The kind of number a <see cref="UIHudText"/> shows; each kind may have curves of its own in <see cref="UIHudText.CurveHash"/>.</summary>
public enum EHudType
{
    EHT_Default = 0,
    EHT_PlayerBehurt = 1,
    EHT_MonsterBehurt_Normal = 2,
    EHT_MonsterBehurt_Critical = 3,
    EHT_MonsterBehurt_Normal_Skill = 4,
    EHT_MonsterBehurt_Critical_SKill = 5,
    EHT_DropGold = 6,
}
