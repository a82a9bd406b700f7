namespace Orvani.Lunaveils.Contracts;

/// <summary>
/// Marks an authored text that must be one of the tutorial analytics ids; <see cref="tutorialIds"/> are the ids
/// offered for it ("SECOND_QUEST" belongs to an estate tutorial and is not offered).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class AnalyticsTutorialIdListAttribute : Attribute
{
    public AnalyticsTutorialIdListAttribute()
    {
        tutorialIds =
        [
            AnalyticsConst.TutorialID._01_BASIC_GAMEPLAY, AnalyticsConst.TutorialID._02_FIRST_QUEST, AnalyticsConst.TutorialID._03_WIZARD,
            AnalyticsConst.TutorialID._04_MUSICIAN, AnalyticsConst.TutorialID._05_EDIT_DECORATION, AnalyticsConst.TutorialID._06_MARBLE_TILE,
            AnalyticsConst.TutorialID._07_CLOWN, AnalyticsConst.TutorialID._08_ARCHER, AnalyticsConst.TutorialID._09_BOMB_COMBO,
            AnalyticsConst.TutorialID._10_FREE_MOVE, AnalyticsConst.TutorialID._11_BLOCKERS, AnalyticsConst.TutorialID._12_SHOVEL,
            AnalyticsConst.TutorialID._13_COMPLETE_DAY, AnalyticsConst.TutorialID._14_WIZARD_MUSICIAN, AnalyticsConst.TutorialID._15_PANCAKE,
            AnalyticsConst.TutorialID._16_CLOWN, AnalyticsConst.TutorialID._17_SKIP_QUEST_TIME, AnalyticsConst.TutorialID._18_DOUBLE_ARCHER,
        ];
    }

    public List<string> tutorialIds;
}
