using Lunaveils.Engine.DI;
using Lunaveils.Engine.Reactive;
using Orvani.Lunaveils.Localisation;
using R3;

using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// What the reward and day-complete windows show next. A flow that gives something credits it, sets the title key
/// and the items here, then changes the UI to the window's state; the windows follow this record. The title
/// follows its key and the language.
/// </summary>
public sealed class BookKeepingRewardData : IInitializable, IDisposable
{
    private readonly LocalizationWrapper _texts;
    private readonly SignalBus _signals;
    private readonly IDisposable _keyWatch;
    private IDisposable? _languageWatch;

    public BookKeepingRewardData(LocalizationWrapper texts, SignalBus signals)
    {
        _texts = texts;
        _signals = signals;
        _keyWatch = rewardTitleKey.Subscribe(_ => Translate());
    }

    public ReactiveProperty<string> rewardTitleKey { get; } = new("");

    /// <summary>The translation of <see cref="rewardTitleKey"/>.</summary>
    public ReactiveProperty<string> rewardTitle { get; } = new("");

    public ReactiveCollection<IRewardViewData> rewardViewData { get; } = new();

    public ReactiveCollection<IRewardViewData> dayCompleteRewardViewData { get; } = new();

    /// <summary>The reward window shows its tap-to-continue button.</summary>
    public ReactiveProperty<bool> rewardBlockerEnabled { get; } = new(true);

    /// <summary>The id of the announcement reward last claimed from a widget.</summary>
    public string dailyRewardId { get; set; } = "";

    public void Initialize()
    {
        if (_signals.IsDeclared<OnLocalizeSignal>())
            _languageWatch = _signals.Subscribe<OnLocalizeSignal>(_ => Translate());
    }

    public void SetRewardTitle(string key) => rewardTitleKey.Value = key;

    public void SetRewardViewData(IEnumerable<IRewardViewData> items) => Fill(rewardViewData, items);

    public void SetDayCompleteRewardViewData(IEnumerable<IRewardViewData> items) => Fill(dayCompleteRewardViewData, items);

    public void Dispose()
    {
        _keyWatch.Dispose();
        _languageWatch?.Dispose();
        _languageWatch = null;
    }

    private static void Fill(ReactiveCollection<IRewardViewData> list, IEnumerable<IRewardViewData> items)
    {
        var copy = items.ToList();
        list.Clear();
        foreach (var item in copy) list.Add(item);
    }

    private void Translate()
    {
        var key = rewardTitleKey.Value;
        rewardTitle.Value = key.Length == 0 ? "" : _texts.GetTranslation(key);
    }
}
