/*
 * Calls the developer cheats that work through the game's own services and checks their effect on
 * player data, saved data and the info log. Each test opens its own road with CheatRoad.Open,
 * fires a cheat through the mediator (the last one through TempCheatScript) and then reads the
 * result back from the resolved services. The cloud test swaps in RecordingCloudSave, so both a
 * success and a failure can be answered without a login.
 */
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Tests.Startup;

namespace Orvani.Lunaveils.Tests.DevTools;

/// <summary>The cheats on the game's services: language, ads, the cloud upload and the cheat script's saved level.</summary>
public sealed class CheatServiceTests
{
    private static IEnumerable<string> Info(RoadWorld road) => road.Lines(LogLevel.Info);

    /// <summary>
    /// The German row expects en-US because that is the language the run starts in and a language
    /// without texts does not replace it.
    /// </summary>
    [Theory]
    [InlineData(LocalizationLang.id, "id")]
    [InlineData(LocalizationLang.de, "en-US")] // no German texts are shipped: the language stays
    [InlineData(LocalizationLang.en_US, "en-US")]
    public void Change_language_shows_the_language_but_keeps_the_players_saved_choice(LocalizationLang language, string shown)
    {
        using var road = CheatRoad.Open();
        // Taken before the cheat, so the last check shows that only the displayed language moved
        // and not the stored one.
        var saved = road.Resolve<PlayerStateData>().currentLanguage.Value;

        road.Mediator().ChangeLanguage(language);

        Assert.Equal(shown, road.Resolve<LocalizationManager>().CurrentLanguage);
        Assert.Equal(saved, road.Resolve<PlayerStateData>().currentLanguage.Value);
    }

    [Fact]
    public void A_forced_ad_runs_one_at_a_time_and_its_end_clears_the_guard()
    {
        using var road = CheatRoad.Open();
        var mediator = road.Mediator();
        // The desktop build has no ad network: every interstitial fails.
        road.Log.AllowError("Interstitial failed");

        mediator.ShowForcedAds();
        mediator.ShowForcedAds();
        // The second call came while the first ad was still running, so it was turned away and
        // only one "Showing Ads" line exists.
        Assert.True(mediator.adsStreamRunning);
        Assert.Single(Info(road), l => l == "Showing Ads");

        // The guard has to fall after a failed ad too; if it stayed up, the third call below would
        // be ignored and the count would stay at one.
        road.Until(() => !mediator.adsStreamRunning, maxSeconds: 60);
        Assert.Single(Info(road), l => l.StartsWith("Ads Result ", StringComparison.Ordinal));
        mediator.ShowForcedAds();
        Assert.Equal(2, Info(road).Count(l => l == "Showing Ads"));
    }

    /// <summary>A cloud save that keeps each upload and answers as told.</summary>
    private sealed class RecordingCloudSave(CloudSaveResult answer) : ICloudSaveService
    {
        public List<(string Key, string Value)> Uploads { get; } = new();
        public bool IsUploading => false;

        public void SaveToCloud(string key, string value, Action<CloudSaveResult> callback)
        {
            Uploads.Add((key, value));
            // Answers inside the call itself, so the test can check the log right after
            // SaveToCloud without stepping the host.
            callback(answer);
        }

        public void CheckDataConflict(Action<CloudSaveErrorType> callback) => callback(CloudSaveErrorType.None);
    }

    [Theory]
    [InlineData(true, "Save To Cloud Done")]
    [InlineData(false, "Save To Cloud Error : Not logged in")]
    public void Save_to_cloud_uploads_the_whole_save_document_and_logs_the_answer(bool ok, string line)
    {
        using var road = CheatRoad.Open();
        var mediator = road.Mediator();
        var cloud = new RecordingCloudSave(ok ? CloudSaveResult.Success : CloudSaveResult.Failure(ICloudSaveService.NotLoggedInError));
        // Must be replaced before the cheat runs, or the upload would go to the game's own service
        // and the list would stay empty.
        mediator.cloudSaveService = cloud;
        road.Resolve<PlayerStateData>().coin.Value = 4321;

        mediator.SaveToCloud();

        var upload = Assert.Single(cloud.Uploads);
        Assert.Equal(("CloudSave", road.Resolve<PlayerDataManager>().LoadLocalPlayerDataJSON()), upload);
        // 4321 was set just before the upload, so finding it shows that the document carries the
        // current coins and not an older save.
        Assert.Contains("4321", upload.Value, StringComparison.Ordinal);
        Assert.Equal(line, Info(road).Last());
    }

    [Fact]
    public void Debug_reward_ads_uses_up_one_coins_watch_and_logs_both_records()
    {
        using var road = CheatRoad.Open();
        // The COINS life has to be registered before it is read, since CurrentLife may have no
        // value for it and the line after next unwraps the result.
        road.Resolve<Orvani.Lunaveils.Shop.AdsLifeSystem>().EnsureRegistered();
        var lives = road.Resolve<LifeSystem>();
        var before = lives.CurrentLife("COINS")!.Value;

        road.Mediator().DebugRewardAds();

        Assert.Equal(before - 1, lives.CurrentLife("COINS")!.Value);
        var report = Assert.Single(Info(road), l => l.StartsWith("REWARD ADS COINS\n", StringComparison.Ordinal));
        // Seven pieces mean six line breaks in the one logged message. The chance it reports is
        // the one left after the watch: with 5 before, it reads 4.
        Assert.Equal(7, report.Split('\n').Length);
        Assert.Contains("CURRENT ADS CHANCE (LIFE SYSTEM): " + (before - 1) + "\n", report, StringComparison.Ordinal);
    }

    [Fact]
    public void The_cheat_scripts_set_level_saves_the_level_at_once()
    {
        using var road = CheatRoad.Open();
        var script = TempCheatScript.Instance(road.World)!;
        script.level = 17;

        script.SetLevel();
        road.Host.Step(3);

        Assert.Equal(17, road.Resolve<PlayerStateData>().level.Value);
        // Reads the stored value and not the live one; a level that was never saved would come
        // back as the default -1.
        Assert.Equal(17, road.Resolve<PlayerDataManager>().LoadGameData(PlayerStateData.PLAYER_LEVEL_KEY, -1));
    }
}
