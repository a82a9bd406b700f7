/*
 * Checks how RemoteAssetsConfig turns a settings resource into the addresses of remote content. A
 * test points the fake environment at a settings path, either one of the built-in resources or a
 * test-config.json written to a temporary folder, then builds a config over it and reads its
 * properties. The environment has to be set before the config is created, because the settings
 * stay as first read. xUnit makes a new instance of the class for each case, so changes to the
 * environment do not leak, and Dispose runs the log's own check afterwards.
 */
using EngineLogger = Lunaveils.Engine.Logging.Logger;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Tests.Config;

public class RemoteAssetsConfigTests : IDisposable
{
    private sealed class Environment : IRemoteContentEnvironment
    {
        /// <summary>
        /// Both defaults name production, so a test that calls Create() without touching the
        /// environment runs on the production settings.
        /// </summary>
        public AppENV ENV { get; set; } = AppENV.PRODUCTION;
        public string patchConfigPath { get; set; } = ZORConstants.RemoteAssetsConfigsPath.PRODUCTION;
    }

    private readonly Environment _environment = new();
    private readonly MemoryLogSink _log = new();

    public void Dispose() => _log.CheckErrors();

    /// <summary>
    /// Without a store of its own a test reads the shared fixture's resources.
    /// RemoteContentRoot.None supplies no host address, which leaves the settings' rootURL in
    /// force.
    /// </summary>
    private RemoteAssetsConfig Create(ResourceStore? resources = null) => new(_environment, resources ?? ContentFixture.Resources, new EngineLogger(_log), RemoteContentRoot.None);

    /// <summary>
    /// Writes the settings file and returns a store rooted at the folder. The file is found when
    /// patchConfigPath is ROOT plus "test-config", without the extension, and the folder must live
    /// until the config has been read. The arguments go into the JSON unescaped, so they must not
    /// hold quotes or backslashes.
    /// </summary>
    private static ResourceStore Settings(TempFolder folder, string rootUrl, string config = "cfg.json", string bundles = "ab/", string manifest = "news/manifest.json",
        string news = "news/", string levels = "lv/", string images = "img/")
    {
        // With two dollar signs, doubled braces insert a value and single braces stay part of the
        // JSON.
        folder.Write("Global Settings/Remote-Assets-Configs/test-config.json", $$"""
            {"rootURL":"{{rootUrl}}","isUsingEncryption":true,"appConfigURL":"{{config}}","assetBundlesBucket":"{{bundles}}",
             "announcementManifestURL":"{{manifest}}","announcementDataBucket":"{{news}}","matchThreeLevelsBucket":"{{levels}}","imagesBucket":"{{images}}"}
            """);
        return new ResourceStore(new EngineLogger(), folder.Path);
    }

    [Theory]
    [InlineData("https://cdn.example/root", "cfg.json", "lv/", "news/")]
    [InlineData("https://cdn.example/root/", "cfg.json", "lv/", "news/")]
    [InlineData("https://cdn.example/root/", "/cfg.json", "/lv", "news")]
    [InlineData("https://cdn.example/root", "/cfg.json", "lv", "/news/")]
    [InlineData(" https://cdn.example/root", "cfg.json", "lv/", "news/")]
    [InlineData("https://cdn.example/root/  ", "cfg.json", "lv/", "news/")]
    public void Every_address_is_the_root_and_the_path_joined_by_one_separator(string root, string configPath, string levels, string news)
    {
        using var folder = new TempFolder();
        _environment.patchConfigPath = ZORConstants.RemoteAssetsConfigsPath.ROOT + "test-config";
        var config = Create(Settings(folder, root, config: configPath, levels: levels, news: news));

        Assert.Equal("https://cdn.example/root/cfg.json", config.AppConfigURL);
        Assert.Equal("https://cdn.example/root/ab/", config.AssetBundlesRootURL);
        Assert.Equal("https://cdn.example/root/news/manifest.json", config.AnnouncementManifestURL);
        Assert.Equal("https://cdn.example/root/news/spring_sale-2.json", config.GetAnnouncementDataURL("spring_sale-2"));
        Assert.Equal("https://cdn.example/root/img/", config.ImagesRootURL);
        Assert.Equal("https://cdn.example/root/lv/A01-L07.json", config.GetLevelDataURL("A01-L07"));
        Assert.Equal("https://cdn.example/root/lv/x.json", config.GetLevelDataURL(new LevelDataManifestModel("x")));
        Assert.True(config.IsUsingEncryption);
        // Finding the quoted key in a log line shows that the settings text is logged once it is
        // read.
        Assert.Contains(_log.Lines, l => l.Message.Contains("\"rootURL\""));
    }

    /// <summary>
    /// The expected flag comes from the built-in settings files themselves, so changing encryption
    /// in one of them means changing its case here.
    /// </summary>
    [Theory]
    [InlineData(AppENV.PRODUCTION, ZORConstants.RemoteAssetsConfigsPath.PRODUCTION, true)]
    [InlineData(AppENV.STAGING, ZORConstants.RemoteAssetsConfigsPath.STAGING, false)]
    [InlineData(AppENV.SANDBOX, ZORConstants.RemoteAssetsConfigsPath.SANDBOX, false)]
    public void The_run_environment_chooses_the_settings_resource(AppENV env, string path, bool enciphered)
    {
        _environment.ENV = env;
        _environment.patchConfigPath = path;

        var config = Create();

        Assert.Equal(enciphered, config.IsUsingEncryption);
        Assert.EndsWith("config/appConfig.json", config.AppConfigURL);
    }

    [Fact]
    public void The_settings_are_kept_when_the_environment_changes_after_first_use()
    {
        var config = Create();
        var first = config.AnnouncementManifestURL;

        // The sandbox settings have encryption off, so the flag still being true below shows that
        // the production settings were not read again.
        _environment.patchConfigPath = ZORConstants.RemoteAssetsConfigsPath.SANDBOX;

        Assert.Equal(first, config.AnnouncementManifestURL);
        Assert.True(config.IsUsingEncryption);
    }

    /// <summary>
    /// Letters, digits, "_" and "-" pass elsewhere in this class, while these cases hold path,
    /// query, escape, space and non-ASCII characters. "x\n" catches a pattern ending in "$", which
    /// in .NET also matches before a final newline. The last id is 65 characters long and fails on
    /// length alone.
    /// </summary>
    [Theory]
    [InlineData("../secrets")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("a b")]
    [InlineData("lévèl")]
    [InlineData("id?x=1")]
    [InlineData("id.json")]
    [InlineData("%2e%2e")]
    [InlineData("x\n")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345")]
    public void Ids_that_are_not_plain_are_refused_before_they_become_addresses(string id)
    {
        var config = Create();

        // Assert.Throws wants exactly ArgumentException, so a derived type such as
        // ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(() => config.GetLevelDataURL(id));
        Assert.Throws<ArgumentException>(() => config.GetAnnouncementDataURL(id));
    }

    [Theory]
    [InlineData("http://cdn.example/")]
    [InlineData("ftp://cdn.example/")]
    [InlineData("cdn.example/")]
    [InlineData("file:///etc/")]
    public void A_content_root_that_is_not_https_is_refused_except_on_this_machine(string root)
    {
        using var folder = new TempFolder();
        _environment.patchConfigPath = ZORConstants.RemoteAssetsConfigsPath.ROOT + "test-config";

        Assert.Throws<InvalidOperationException>(() => Create(Settings(folder, root)).AppConfigURL);
        // Settings overwrites the same test-config.json, so this must come after the refused root
        // has been read. Plain http is accepted here because the host is the loopback address.
        Assert.Equal("http://127.0.0.1:9000/cfg.json", new RemoteAssetsConfig(_environment, Settings(folder, "http://127.0.0.1:9000/"), new EngineLogger(), RemoteContentRoot.None).AppConfigURL);
    }

    /// <summary>
    /// A null from the delegate falls back to the settings' root. An address from it replaces the
    /// root and also turns encryption off, although the settings file says true.
    /// </summary>
    [Theory]
    [InlineData(null, "https://cdn.example/root/cfg.json", true)] // no host of the program's own: the settings' root
    [InlineData("http://127.0.0.1:41000/", "http://127.0.0.1:41000/cfg.json", false)] // its own host serves plain files
    public void A_content_host_of_the_program_s_own_takes_the_place_of_the_settings_root(string? own, string config, bool enciphered)
    {
        using var folder = new TempFolder();
        _environment.patchConfigPath = ZORConstants.RemoteAssetsConfigsPath.ROOT + "test-config";
        var remote = new RemoteAssetsConfig(_environment, Settings(folder, "https://cdn.example/root"), new EngineLogger(), new RemoteContentRoot(() => own));

        Assert.Equal(config, remote.AppConfigURL);
        Assert.Equal(enciphered, remote.IsUsingEncryption);
    }

    [Fact]
    public void An_address_of_the_program_s_own_is_held_to_the_same_rule_as_the_settings_root()
    {
        using var folder = new TempFolder();
        _environment.patchConfigPath = ZORConstants.RemoteAssetsConfigsPath.ROOT + "test-config";
        // Creating the config with a plain http address does not throw; the refusal comes when an
        // address is read.
        var remote = new RemoteAssetsConfig(_environment, Settings(folder, "https://cdn.example/root"), new EngineLogger(), new RemoteContentRoot(() => "http://cdn.example/"));

        Assert.Throws<InvalidOperationException>(() => remote.AppConfigURL);
    }

    /// <summary>
    /// "Global Settings/appConfig" does exist among the resources, so that case is refused for
    /// where it lies and not for being absent.
    /// </summary>
    [Theory]
    [InlineData("Global Settings/Remote-Assets-Configs/missing-config")]
    [InlineData("Global Settings/appConfig")]
    [InlineData("")]
    public void A_settings_resource_that_is_missing_or_elsewhere_fails_the_first_use(string path)
    {
        _environment.patchConfigPath = path;

        Assert.Throws<InvalidOperationException>(() => Create().IsUsingEncryption);
    }
}
