/*
 * Checks how a quest id and a cutscene type become a resource path, and that an id not wholly of
 * the expected form gives null.
 */
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Cutscenes;

namespace Orvani.Lunaveils.Tests.Estate.Screen;

public sealed class QuestCutsceneTests
{
    /// <summary>
    /// For A02-D03-04, A02 gives the area folder, D03 the day folder, and PostDecorate the ending
    /// -1 where PreDecorate gives -0.
    /// </summary>
    [Theory]
    [InlineData("A01-D01-01", CutsceneType.PreDecorate, "Cutscene/Area 01/Day 01/Cutscene_A01-D01-01-0")]
    [InlineData("A02-D03-04", CutsceneType.PostDecorate, "Cutscene/Area 02/Day 03/Cutscene_A02-D03-04-1")]
    [InlineData("A00-D00-00", CutsceneType.PreDecorate, "Cutscene/Area 00/Day 00/Cutscene_A00-D00-00-0")]
    [InlineData("../A01-D01-01", CutsceneType.PreDecorate, null)]
    [InlineData("A01-D01", CutsceneType.PreDecorate, null)]
    [InlineData("A01-D01-01/../../x", CutsceneType.PreDecorate, null)]
    public void A_quests_cutscene_is_found_by_its_area_and_day_and_an_id_of_another_form_names_no_file(string questId, CutsceneType type, string? path)
        => Assert.Equal(path, DecorateCinematicManager.CutscenePath(questId, type));
}
