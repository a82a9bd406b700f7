using Lunaveils.Engine.DI;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Web;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using R3;
using ProgressStep = Orvani.Lunaveils.Foundation.InitialLoadConstant.PatchSystemProgressEnum;

namespace Orvani.Lunaveils.Config;

/// <summary>
/// The configuration stage of start-up: weighs the built-in document against the stored copy, takes a newer remote
/// copy when the run environment downloads one, checks it against the app's version, stores and applies the result,
/// then has the level patch bring the level files in line.
/// </summary>
public sealed class PatchSystem
{
    /// <summary>The remote setting that, in production, names the configuration's address.</summary>
    public const string REMOTE_SETTING_APP_CONFIG_URL = "appConfigURL";

    public const string SAVE_FAILED_MESSAGE = "Cannot save to local config";

    private const string DownloadLogTag = "*** ERROR *** [Downloading Config Stream]\n";

    private readonly AppConfigValidator _validator;
    private readonly LocalConfigManager _localConfig;
    private readonly RemoteAssetsConfig _remote;
    private readonly GameConfigMutator _mutator;
    private readonly IMultiplierDataSink _multipliers;
    private readonly IAdsLifeRegistry _adsLife;
    private readonly PatchLevelDataManifestSystem _levelPatch;
    private readonly IConfigStageEnvironment _environment;
    private readonly BookKeepingPlayerData _player;
    private readonly IConfigCheckAnalytics _analytics;
    private readonly IConfigStageReport _report;
    private readonly SignalBus _signals;
    private readonly IRemoteTextSource _web;
    private readonly IRemoteSettings _remoteSettings;
    private readonly LocalizationWrapper _localization;
    private readonly ILogger _log;
    private int _current;

    public PatchSystem(AppConfigValidator validator, LocalConfigManager localConfig, RemoteAssetsConfig remote, GameConfigMutator mutator,
        IMultiplierDataSink multipliers, IAdsLifeRegistry adsLife, PatchLevelDataManifestSystem levelPatch, IConfigStageEnvironment environment,
        BookKeepingPlayerData player, IConfigCheckAnalytics analytics, IConfigStageReport report, SignalBus signals, IRemoteTextSource web,
        IRemoteSettings remoteSettings, LocalizationWrapper localization, ILogger log)
    {
        _validator = validator;
        _localConfig = localConfig;
        _remote = remote;
        _mutator = mutator;
        _multipliers = multipliers;
        _adsLife = adsLife;
        _levelPatch = levelPatch;
        _environment = environment;
        _player = player;
        _analytics = analytics;
        _report = report;
        _signals = signals;
        _web = web;
        _remoteSettings = remoteSettings;
        _localization = localization;
        _log = log;
    }

    public static int TotalSteps => (int)ProgressStep.COUNT;

    /// <summary>The last progress this stage reported.</summary>
    public ConfigStageProgress Progress { get; private set; }

    /// <summary>
    /// Reports the start and the first step at once; the returned stream runs the rest when subscribed. It yields
    /// the applied document once, after the end has been reported, and completes; or it fails with the stage's error.
    /// </summary>
    public Observable<AppConfigUnified> StartPatchProcess()
    {
        _report.ReportStart();
        _current = 0;
        Step(ProgressStep.INIT_GAME_CONFIG);
        return Observable.Create<AppConfigUnified>(caller =>
        {
            var run = new StageRun(this, caller);
            run.Begin();
            return run;
        });
    }

    private void Step(ProgressStep step)
    {
        _current++;
        Progress = new ConfigStageProgress(_current, TotalSteps, _localization.GetSplashTranslation(step.ToString()));
        _report.ReportProgress(Progress);
    }

    private void Complete()
    {
        Progress = new ConfigStageProgress(TotalSteps, TotalSteps,
            _localization.GetSplashTranslation(nameof(ProgressStep.INIT_GAME_CONFIG_COMPLETED), parse: true));
        _report.ReportProgress(Progress);
    }

    /// <summary>Steps 1 to 5: the built-in document, the stored copy, the newer of the two stored back, built-in level files.</summary>
    private (AppConfigUnified Selected, AppConfigUnified BuiltIn) SelectLocalDocument()
    {
        var builtIn = _localConfig.LoadDefaultConfigObject();
        // The shipped document must carry a version: every later comparison and the applied version rest on it.
        AppConfigUnifiedUtil.ParseConfigVersion(builtIn.ver?.configVersion);
        var stored = LoadStoredDocument();
        var selected = stored is null ? builtIn : AppConfigUnifiedUtil.GetNewerAppConfig(stored, builtIn);
        // Not accepted before the player data has loaded; the stage goes on either way.
        _localConfig.TrySaveLocalConfig(AppConfigParser.ConvertToJSON(selected));
        _levelPatch.SaveMissingLevelDataFromResources(builtIn);
        return (selected, builtIn);
    }

    /// <summary>The stored copy; an unreadable one is dropped so that start-up goes on from the built-in document.</summary>
    private AppConfigUnified? LoadStoredDocument()
    {
        try
        {
            var stored = _localConfig.LoadLocalConfigObject();
            if (stored is not null) AppConfigUnifiedUtil.ParseConfigVersion(stored.ver?.configVersion);
            return stored;
        }
        catch (Exception error) when (error is JsonDocumentException or FormatException)
        {
            _log.Exception(error, LogPrefix.Config + "Stored configuration unreadable, the built-in one is used");
            return null;
        }
    }

    /// <summary>Where the remote document comes from in this run environment; none when it downloads nothing.</summary>
    private string? RemoteConfigUrl()
    {
        switch (_environment.ENV)
        {
            case AppENV.PRODUCTION:
                var url = _remote.AppConfigURL;
                return TryRemoteOverride(url, out var overridden) ? overridden : url;
            case AppENV.STAGING:
            case AppENV.SANDBOX:
                return _remote.AppConfigURL;
            default:
                return null;
        }
    }

    // A remote setting may move the document, but only to an https address on the content host itself.
    private bool TryRemoteOverride(string contentUrl, out string url)
    {
        url = "";
        if (!_remoteSettings.TryGetString(REMOTE_SETTING_APP_CONFIG_URL, out var value) || string.IsNullOrEmpty(value)) return false;
        if (Uri.TryCreate(value, UriKind.Absolute, out var candidate) && candidate.Scheme == Uri.UriSchemeHttps
            && Uri.TryCreate(contentUrl, UriKind.Absolute, out var content)
            && string.Equals(candidate.IdnHost, content.IdnHost, StringComparison.OrdinalIgnoreCase))
        {
            url = value;
            return true;
        }
        _log.Warning(LogPrefix.Config + "Remote setting " + REMOTE_SETTING_APP_CONFIG_URL + " ignored: not an https address on the content host");
        return false;
    }

    /// <summary>
    /// The remote document; none when the answer is no configuration the game can use (a captive portal's page, a
    /// cut-off or refused document, no version), which counts as a failed download.
    /// </summary>
    private AppConfigUnified? ReadRemote(string body)
    {
        try
        {
            var remote = AppConfigParser.ParseJson(body, _log, "remote " + AppConfigParser.SOURCE_NAME);
            AppConfigUnifiedUtil.ParseConfigVersion(remote.ver?.configVersion);
            return remote;
        }
        catch (Exception error) when (error is JsonDocumentException or FormatException)
        {
            _analytics.configCheckResult = ConfigCheckResult.ERROR;
            _analytics.SetLevelUpdateAvailable(false, true);
            _log.Error(DownloadLogTag + error.Message + "\nContinue to next stream");
            return null;
        }
    }

    /// <summary>Steps 7.3 to 7.5: the newer of the held and the remote document, checked against the app's version.</summary>
    private AppConfigUnified TakeRemote(AppConfigUnified held, AppConfigUnified remote)
    {
        var chosen = AppConfigUnifiedUtil.GetNewerAppConfig(held, remote);
        var taken = ReferenceEquals(chosen, remote);
        _player.SetIsConfigVersionOutOfDate(taken);
        if (taken) _analytics.configCheckResult = ConfigCheckResult.SUCCESS;

        Step(ProgressStep.VALIDATE_REMOTE_CONFIG);
        try
        {
            _validator.ValidateClientCompatibility(chosen);
        }
        catch (MandatoryUpdateVersionException update)
        {
            _log.Error(DownloadLogTag + update.Message + "\nMandatory update required");
            _player.SetIsAppVersionOutOfDate(true);
            _player.SetIsAppVersionMandatoryUpdate(true);
        }
        catch (OptionalUpdateVersionException update)
        {
            _log.Error(DownloadLogTag + update.Message + "\nNewer client version is available");
            _player.SetIsAppVersionOutOfDate(true);
            _player.SetIsAppVersionMandatoryUpdate(false);
        }
        return chosen;
    }

    private void OnDownloadFailed(WebRequestException error)
    {
        _analytics.configCheckResult = ConfigCheckResult.ERROR;
        _analytics.SetLevelUpdateAvailable(false, true);
        _log.Error(DownloadLogTag + error.Message + "\nContinue to next stream");
    }

    /// <summary>Steps 8 and 9.</summary>
    private void SaveAndApply(AppConfigUnified document)
    {
        Step(ProgressStep.SAVE_TO_LOCAL_CONFIG);
        switch (_localConfig.TrySaveLocalConfig(AppConfigParser.ConvertToJSON(document)))
        {
            case ConfigSaveResult.Failed:
                throw new InvalidOperationException(SAVE_FAILED_MESSAGE);
            case ConfigSaveResult.Dropped:
                _log.Warning(LogPrefix.Config + "The applied configuration is not stored: the player data has not loaded");
                break;
        }

        Step(ProgressStep.APPLY_CONFIG);
        _mutator.SetGameConfig(document);
        _multipliers.SetMultiplierData(document);
        _analytics.version = document.ver!;
        _environment.configVersion = document.ver!.configVersion;
        _adsLife.RegisterAdsLifeModel();
    }

    /// <summary>One run of the stage, from subscription to its end.</summary>
    private sealed class StageRun(PatchSystem stage, Observer<AppConfigUnified> caller) : IDisposable
    {
        private readonly CompositeDisposable _pending = new();
        private bool _ended;

        public void Begin()
        {
            AppConfigUnified selected;
            string? url;
            try
            {
                selected = stage.SelectLocalDocument().Selected;
                url = stage.RemoteConfigUrl();
            }
            catch (Exception error)
            {
                Fail(error);
                return;
            }
            if (url is null)
            {
                Continue(selected);
                return;
            }

            stage.Step(ProgressStep.START_DOWNLOAD_PROGRESS);
            stage.Step(ProgressStep.DOWNLOAD_REMOTE_CONFIG);
            _pending.Add(Once(stage._web.GetText(url), body =>
            {
                if (stage.ReadRemote(body) is not { } remote)
                {
                    stage._log.Info(LogPrefix.Config + "Downloading Config Stream done");
                    Continue(selected);
                    return;
                }
                AppConfigUnified chosen;
                try
                {
                    chosen = stage.TakeRemote(selected, remote);
                }
                catch (Exception error)
                {
                    Fail(error);
                    return;
                }
                stage._log.Info(LogPrefix.Config + "Downloading Config Stream done");
                Continue(chosen);
            }, error =>
            {
                if (error is not WebRequestException web)
                {
                    Fail(error);
                    return;
                }
                stage.OnDownloadFailed(web);
                stage._log.Info(LogPrefix.Config + "Downloading Config Stream done");
                Continue(selected);
            }));
        }

        private void Continue(AppConfigUnified document)
        {
            if (_ended) return;
            try
            {
                stage.SaveAndApply(document);
            }
            catch (Exception error)
            {
                Fail(error);
                return;
            }
            _pending.Add(Once(stage._levelPatch.DownloadAndSaveMissingLevels(document), Succeed, Fail));
        }

        private void Succeed(AppConfigUnified document)
        {
            if (_ended) return;
            _ended = true;
            stage._report.ReportSuccess();
            End();
            caller.OnNext(document);
            caller.OnCompleted();
        }

        private void Fail(Exception error)
        {
            if (_ended) return;
            _ended = true;
            stage._report.ReportError(new ConfigStageError(error));
            caller.OnCompleted(Result.Failure(error));
            End();
        }

        private void End()
        {
            stage._signals.Fire(new GlobalSignal.ConfigCheckResultSignal());
            stage.Complete();
            stage._report.ReportEnd();
        }

        /// <summary>
        /// The first value of a stream, or its failure; a stream that ends empty is a failure too. Whatever throws
        /// while the stream is subscribed or its value handled ends the stage with that error at once.
        /// </summary>
        private IDisposable Once<T>(Observable<T> source, Action<T> onValue, Action<Exception> onFailure)
        {
            var done = false;
            try
            {
                return Subscribe();
            }
            catch (Exception error)
            {
                done = true;
                Fail(error);
                return Disposable.Empty;
            }

            IDisposable Subscribe() => source.Take(1).Subscribe(value =>
            {
                done = true;
                try
                {
                    onValue(value);
                }
                catch (Exception error)
                {
                    Fail(error);
                }
            }, error =>
            {
                if (done) return;
                done = true;
                onFailure(error);
            }, result =>
            {
                if (done) return;
                done = true;
                onFailure(result.IsFailure ? result.Exception : new InvalidOperationException("The stream ended without a value."));
            });
        }

        public void Dispose()
        {
            _ended = true;
            _pending.Dispose();
        }
    }
}
