using System.Collections;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.UI
{
    /// <summary>
    /// The splash scene's controller: runs the start-up chain when the scene starts (and again after a reload) -
    /// the player data when it has not loaded properly, the asset-bundle warm-up, the dialogue and quest data,
    /// the start-up pipeline and a short final fill of the bar - then opens the update window or lets the menu
    /// enter. It touches no view: everything the screen shows goes through <see cref="BookKeepingSplashData"/>.
    /// </summary>
    public sealed class NewSplashController : Component
    {
        public const string LoadingTextTerm = "UI-new/loading/window/loading";
        public const string QuestBundle = "questdata";
        public const string QuestWarmUpAsset = "A01-D01-01";
        public const string DialoguePrefix = "[LUNAVEILS-DIALOGUE]: ";
        public const string QuestPrefix = "[LUNAVEILS-QUEST]: ";
        public const string DialogueAndQuestDone = "[LUNAVEILS-DIALOGUE-QUEST]: Init completed";
        public const string DialogueAndQuestError = "Init dialogue and quest error";

        private readonly CompositeDisposable _listening = new();
        private bool _running;
        private bool _reloadPending;

        [Inject] private SignalBus _signals = null!;
        [Inject] private SplashMenuEvents _menuEvents = null!;
        [Inject] private UIEvent _uiEvent = null!;
        [Inject] private InitialLoadSystem initialLoadSystem = null!;
        [Inject] private BookKeepingPlayerData bookKeepingPlayerData = null!;
        [Inject] private BookKeepingLoadData bookKeepingLoadData = null!;
        [Inject] private BookKeepingSplashData bookKeepingSplashData = null!;
        [Inject] private AssetLoader _assets = null!;
        [Inject] private AssetBundleStore _bundles = null!;
        [Inject] private IDialogueDataLoader dialogueSystem = null!;
        [Inject] private IQuestDataLoader questSystem = null!;
        [Inject] private LocalizationWrapper _texts = null!;

        /// <summary>Seconds of the final fill of the progress bar.</summary>
        public float delayDuration { get; set; } = 1f;

        /// <summary>A chain is running.</summary>
        public bool IsLoading => _running;

        protected override void OnEnable()
        {
            _listening.Add(InitialLoadSignal.TopLevel.SubscribeProgress(_signals, OnProgress));
            _listening.Add(InitialLoadSignal.TopLevel.SubscribeError(_signals, OnError));
            _listening.Add(_signals.Subscribe<GlobalSignal.InitialReloadSingal>(_ => InitLoading()));
            _menuEvents.LoginButtonClicked += OnLoginButtonClicked;
        }

        protected override void OnDisable()
        {
            _listening.Clear();
            _menuEvents.LoginButtonClicked -= OnLoginButtonClicked;
        }

        protected override void Start() => InitLoading();

        /// <summary>
        /// Starts the chain. A reload asked for while a chain runs waits for it to end, so two pipelines never log in
        /// and claim rewards at once.
        /// </summary>
        public void InitLoading()
        {
            if (_running)
            {
                _reloadPending = true;
                return;
            }
            _running = true;
            bookKeepingSplashData.splashState.Value = SplashState.INIT;
            _signals.Fire(new GlobalSignal.InitialLoadingStartSignal());

            var chain = Observable.Concat(
                Sequence(InitAssetBundles),
                StageWatchdog.Guard("dialogue and quest", InitDialogueAndQuest, World.TimeProvider, InitialLoadSystem.StageTimeOut)
                    .Select(static _ => Unit.Default),
                initialLoadSystem.StartLoadData(),
                Sequence(() => DoDummyLoad(delayDuration)));
            if (!bookKeepingLoadData.playerDataLoadedProperly)
                chain = Observable.Concat(initialLoadSystem.LoadLocalPlayerData(), chain);

            chain.Subscribe(static _ => { }, result =>
            {
                if (result.IsFailure)
                {
                    var message = result.Exception.Message;
                    World.Log.Error(string.IsNullOrEmpty(message) ? DialogueAndQuestError : message);
                }
                _signals.Fire(new GlobalSignal.InitialLoadingFinishSignal());
                initialLoadSystem.TellDamagedFiles();
                CheckVersion();
                _running = false;
                if (!_reloadPending || IsDestroyed) return;
                _reloadPending = false;
                InitLoading();
            });
        }

        /// <summary>The dialogue data, then the quest data; one message when both have loaded.</summary>
        public Observable<string> InitDialogueAndQuest()
        {
            var language = _texts.CurrentLanguage;
            return Observable.Create<string, NewSplashController>(this, (observer, self) =>
            {
                self.bookKeepingSplashData.splashLoadingText.Value = self._texts.GetTranslation(LoadingTextTerm, parse: true);
                var dialogue = self.dialogueSystem;
                var quests = self.questSystem;
                dialogue.Init(language, (ok, error) =>
                {
                    if (!string.IsNullOrEmpty(error))
                    {
                        observer.OnCompleted(Result.Failure(new InvalidOperationException(DialoguePrefix + error)));
                        return;
                    }
                    // A loader that reports neither success nor an error would hold the start-up for ever.
                    if (!ok)
                    {
                        observer.OnCompleted(Result.Failure(new InvalidOperationException(DialoguePrefix + DialogueAndQuestError)));
                        return;
                    }
                    dialogue.SetLanguage(language);
                    quests.Init((questOk, questError) =>
                    {
                        if (!string.IsNullOrEmpty(questError) || !questOk)
                        {
                            observer.OnCompleted(Result.Failure(new InvalidOperationException(QuestPrefix + (questError ?? DialogueAndQuestError))));
                            return;
                        }
                        observer.OnNext(DialogueAndQuestDone);
                        observer.OnCompleted();
                    });
                });
                return Disposable.Empty;
            });
        }

        public void OnProgress(ProgressNotifier notifier)
        {
            bookKeepingSplashData.splashLoadingValue.Value = notifier.CurrentPercent;
            bookKeepingSplashData.splashInfoText.Value = notifier.CurrentMessage;
        }

        public void OnError(InitialLoadError error)
        {
            if (!error.shouldShowErrorWindow) return;
            bookKeepingSplashData.modalErrorData.Value = error;
            _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Splash_Modal);
        }

        public void CheckVersion()
        {
            if (bookKeepingPlayerData.isAppVersionOutOfDate.Value) GoToUpdateRequired();
            else GoToMain();
        }

        public void GoToUpdateRequired() => _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Splash_Update_Required);

        public void GoToMain()
        {
            if (bookKeepingLoadData.playerDataLoadedProperly) bookKeepingSplashData.splashState.Value = SplashState.MAIN;
        }

        public void OnLoginButtonClicked() => _signals.Fire(new GlobalSignal.LoginFacebookSignal());

        /// <summary>Readies the asset bundles and loads one quest asset, so the first real load is warm; nothing to do without bundles.</summary>
        public IEnumerator InitAssetBundles()
        {
            if (!_bundles.Initialise()) yield break;
            using (_assets.StartInitAssetBundleManagerStream())
                while (!_assets.assetBundleManagerReady) yield return null;
            var done = false;
            using var load = _assets.StreamResources<byte[]>(QuestBundle, QuestWarmUpAsset).Subscribe(static _ => { }, _ => done = true);
            while (!done) yield return null;
        }

        /// <summary>Fills the bar from where it stands over <paramref name="duration"/> seconds; it always lasts that long.</summary>
        public IEnumerator DoDummyLoad(float duration)
        {
            var start = bookKeepingSplashData.splashLoadingValue.Value;
            var elapsed = 0f;
            while (elapsed < duration)
            {
                bookKeepingSplashData.splashLoadingValue.Value = Math.Clamp(start + elapsed / duration, 0f, 1f);
                elapsed += Time.DeltaTime;
                yield return null;
            }
        }

        /// <summary>A timed sequence on this object as one value and completion when it ends.</summary>
        private Observable<Unit> Sequence(Func<IEnumerator> steps) => new StageObservable<Unit>(observer =>
        {
            StartSequence(Then(steps(), () =>
            {
                observer.OnNext(Unit.Default);
                observer.OnCompleted();
            }));
            return Disposable.Empty;
        });

        private static IEnumerator Then(IEnumerator steps, Action after)
        {
            yield return steps;
            after();
        }
    }
}
