using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.UI;

/// <summary>
/// On a button of an authored screen: each click fires the click-log signal with the button's page and source, which
/// analytics reports. It sits in the UI kit so that the windows of every feature can carry it.
/// </summary>
public sealed class ButtonClickLog : Component
{
    [Inject] private SignalBus clickLogSignal = null!;

    private ClickLogData? clickLogData;
    private bool _listening;

    public AnalyticsConst.ClickLogPageId pageId { get; set; }

    public AnalyticsConst.ClickLogSource source { get; set; }

    public Button? button { get; set; }

    protected override void Awake() => button ??= GetComponent<Button>();

    protected override void Start() => clickLogData = new ClickLogData(pageId, source);

    protected override void OnEnable()
    {
        if (button is null || _listening) return;
        button.OnClick.AddListener(OnClick);
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        button?.OnClick.RemoveListener(OnClick);
        _listening = false;
    }

    public void OnClick()
    {
        clickLogData ??= new ClickLogData(pageId, source);
        clickLogData.pageId = pageId;
        clickLogData.source = source;
        clickLogSignal.Fire(new GlobalSignal.ClickLogSignal(clickLogData));
    }
}
