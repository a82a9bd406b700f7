using Orvani.Lunaveils.Online;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>When the account changes within a run, the server is asked to migrate from the gamer logged in before.</summary>
public sealed class CloudDataMigrationTests
{
    [Fact]
    public async Task A_social_log_in_after_a_log_out_migrates_from_the_anonymous_gamer_in_between_and_a_single_log_in_has_no_source()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var world = new OnlineWorld(backend.Address, project: b => b.Install(new CloudDataMigrationInstaller()));
        var migration = world.T.World.ProjectContext.Resolve<CloudDataMigrationService>();
        var record = world.T.World.ProjectContext.Resolve<BookKeepingCloudDataMigration>();
        var first = world.Login().UserId;
        var errors = new List<string>();
        migration.MigrateUserData(_ => errors.Add("success"), errors.Add);
        Assert.Equal(["Source User Id Empty"], errors);

        // A first link without a log-out before it asks nothing.
        world.SignInAs("alice");
        Assert.True(world.LinkSocial()!.IsSuccess);
        var outs = 0;
        world.Front.OnLogoutE += () => outs++;
        world.Front.LogoutFacebook();
        world.Until(() => outs == 1);
        var between = world.Login().UserId;
        Assert.DoesNotContain("MigrateUserData", world.AllLog);
        // What the player did while logged out moves into the linked account, whose save is still the placeholder.
        const string progress = "\"progress made in between\"";
        await backend.Store.SetValueAsync(between, "private", "CloudSave", progress, CancellationToken.None);

        Assert.True(world.LinkSocial()!.IsSuccess);
        world.Until(() => backend.Store.GetValueAsync(first, "private", "CloudSave", CancellationToken.None).Result?.Json == progress);

        Assert.Equal(first, world.Front.PrimaryUserId);
        Assert.Equal(between, record.lastLoggedInUserId);
        Assert.NotEqual(first, between);
    }
}
