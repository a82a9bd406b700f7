using System.Globalization;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>One item a reward view shows: its type and amount.</summary>
public sealed record RewardViewData(IAPPrizeType rewardType, int amount);

/// <summary>Turns rewards into the items the reward views show.</summary>
public sealed class RewardSpriteData
{
    /// <summary>The booster kind's reward type: a booster reward's kind is its value minus 2.</summary>
    public static IAPPrizeType PrizeOf(BoosterType type) => (IAPPrizeType)((int)type + 2);

    public List<RewardViewData> ConvertBoosterToRewardViewData(BoosterData booster, int amount) => [new RewardViewData(PrizeOf(booster.boosterType), amount)];

    public List<RewardViewData> ConvertRewardsToRewardViewDatas(IEnumerable<IRewardData> rewards) => rewards.Select(r => new RewardViewData(r.RewardType, r.Amount)).ToList();
}

/// <summary>What the reward window shows next: its title term and its items.</summary>
public sealed class BookKeepingRewardData
{
    public string rewardTitle { get; private set; } = "";
    public IReadOnlyList<RewardViewData> rewardViewData { get; private set; } = [];

    public void SetRewardTitle(string term) => rewardTitle = term;

    public void SetRewardViewData(IEnumerable<RewardViewData> items) => rewardViewData = items.ToList();
}

/// <summary>
/// The reward window (UI state MainMenu_Reward): the title and items of <see cref="BookKeepingRewardData"/>,
/// read each time it is shown; its button returns to the screen before.
/// </summary>
public sealed class RewardWindow : Component
{
    public const string TemplateId = "LiveOps/Window/Reward";
    public const string ClaimTerm = "UI-new/reward/button/claim";
    public const string HeadingTerm = "UI-new/reward/window/title";

    [Inject(Optional = true)] private BookKeepingRewardData? _rewards = null;
    [Inject(Optional = true)] private LocalizationWrapper? _localization = null;
    [Inject(Optional = true)] private UIEvent? _uiEvent = null;
    private UIWindowBehaviour? _window;
    private Text _heading = null!;
    private Text _title = null!;
    private GameObject _items = null!;
    private Button _claim = null!;

    public string title => _title.Value;
    public int itemCount => _items.Children.Count;
    public Button claimButton => _claim;

    public static void Register(TemplateRegistry templates)
    {
        if (!templates.IsRegistered(TemplateId)) templates.Register(TemplateId, Build);
    }

    private static void Build(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.MainMenu_Reward);
        var dim = UIKit.Dim(root);
        var view = root.AddComponent<RewardWindow>();
        view._window = window;
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(860, 840), new Vector2(0, 20)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        var glow = UIKit.Child(panel, "Glow").Place(new Vector2(0.5f, 0), new Vector2(760, 420), new Vector2(0, 180), new Vector2(0.5f, 0)).GameObject.AddComponent<Image>();
        glow.RaycastTarget = false;
        glow.Painter = static (b, r, _) =>
        {
            b.FillRadialGradient(r.Center, r.Width * 0.55f, Palette.Glow.WithAlpha(0.6f), Palette.Glow.WithAlpha(0f));
            for (var i = 0; i < 14; i++)
            {
                var a = i / 14f * MathF.Tau;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var side = new Vector2(-dir.Y, dir.X) * 26f;
                b.FillTriangle(r.Center + dir * 60f, r.Center + dir * 330f + side, r.Center + dir * 330f - side, Palette.GoldLight.WithAlpha(0.1f));
            }
        };
        view._heading = UIKit.Ribbon(panel, "", width: 560f);
        view._title = UIKit.Label(panel, "Title", "", TextStyle.Heading with { Size = 46f, Color = Palette.TextCream }, title: true);
        view._title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(760, 110), new Vector2(0, 96), new Vector2(0.5f, 0));
        view._title.Wrap = true;
        view._title.BestFit = true;
        view._items = UIKit.Child(panel, "Items").Place(new Vector2(0.5f, 0), new Vector2(760, 340), new Vector2(0, 210), new Vector2(0.5f, 0)).GameObject;
        view._claim = UIKit.Button(panel, "Claim", ButtonStyle.Primary, "", IconKind.Check, 60f);
        view._claim.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(480, 156), new Vector2(0, -60), new Vector2(0.5f, 1));
        UIKit.PopAnimations(window, dim, panel);
    }

    protected override void Awake()
    {
        _window ??= GetComponent<UIWindowBehaviour>();
        if (_window is not null) _window.OnWindowActive_Evt += Refresh;
        _claim.OnClick.AddListener(Claim);
    }

    protected override void OnDestroy()
    {
        if (_window is not null) _window.OnWindowActive_Evt -= Refresh;
    }

    private string T(string term) => (_localization ?? LocalizationWrapper.Current).GetTranslation(term, parse: true);

    public void Refresh()
    {
        _heading.Value = T(HeadingTerm);
        _title.Value = _rewards is { rewardTitle.Length: > 0 } ? T(_rewards.rewardTitle) : "";
        _claim.Label = T(ClaimTerm);
        foreach (var child in _items.Children.ToArray()) World.DestroyImmediate(child);
        var items = _rewards?.rewardViewData ?? [];
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var slot = UIKit.Child(_items, "Item " + i).Place(new Vector2(0.5f, 0.5f), new Vector2(260, 330),
                new Vector2((i - (items.Count - 1) / 2f) * 280f, 0)).GameObject;
            var icon = UIKit.Child(slot, "Icon").Place(new Vector2(0.5f, 0), new Vector2(230, 230), Vector2.Zero, new Vector2(0.5f, 0)).GameObject.AddComponent<Image>();
            icon.RaycastTarget = false;
            icon.Painter = (b, r, _) => DrawReward(b, r, item.rewardType);
            var amount = UIKit.Label(slot, "Amount", "x" + item.amount.ToString(CultureInfo.InvariantCulture), TextStyle.Title with { Size = 80f }, title: true);
            amount.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(260, 100), Vector2.Zero, new Vector2(0.5f, 1));
        }
    }

    public static void DrawReward(IRenderBackend b, Rect r, IAPPrizeType type)
    {
        switch (type)
        {
            case IAPPrizeType.COIN:
                Icons.Coin(b, r.Center, r.Width * 0.8f, Palette.Gold, Palette.Outline);
                break;
            case IAPPrizeType.LIFE or IAPPrizeType.UNLIMITED_LIVES or IAPPrizeType.REPLENISH_LIFE or IAPPrizeType.SPECIAL_LIFE:
                Icons.Heart(b, r.Center, r.Width * 0.8f, Palette.Heart, Palette.Outline);
                break;
            default:
                BoosterArt.Paint(b, r, (BoosterType)((int)type - 2));
                break;
        }
    }

    private void Claim()
    {
        if (_uiEvent is null) return;
        _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
    }
}
