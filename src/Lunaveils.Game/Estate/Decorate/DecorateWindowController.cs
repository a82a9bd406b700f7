using System.Globalization;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>One variant in the decorate window, as its toggle shows it.</summary>
public sealed class DecoratePreviewItemContext
{
    /// <summary>The quest id.</summary>
    public string Id { get; set; } = "";

    /// <summary>The variant index, from 0.</summary>
    public int Index { get; set; }

    /// <summary>The name of the item's toggle.</summary>
    public string ItemId => "Preview_Item_" + Index.ToString(CultureInfo.InvariantCulture);

    public Sprite? IconSprite { get; set; }
    public bool BeginAsOn { get; set; }
    public string ItemName { get; set; } = "";

    /// <summary>Coins; 0 when free.</summary>
    public int Price { get; set; }

    public string PriceText => Price.ToString(CultureInfo.InvariantCulture);
    public bool IsPurchased { get; set; }
    public bool IsQuestMode { get; set; }
}

/// <summary>The decorate window's data: its variants, their toggle group and the two commands its buttons call.</summary>
public sealed class DecorateWindowContext
{
    public List<DecoratePreviewItemContext> PreviewItems { get; } = new();
    public ToggleGroup? ToggleGroup { get; set; }

    public event Action<DecoratePreviewItemContext>? OnItemSelected;
    public event Action<bool>? OnFinishSelection;

    /// <summary>A toggle switched on selects its item; one switched off does nothing.</summary>
    public void SelectItem(DecoratePreviewItemContext itemContext, bool value)
    {
        if (value) OnItemSelected?.Invoke(itemContext);
    }

    public void FinishSelection(bool confirmed) => OnFinishSelection?.Invoke(confirmed);
}

/// <summary>
/// The decorate window: one toggle per variant of a quest's decoration (its icon, name and price), confirm and
/// cancel. It tells the decorate state which variant the player looks at and how the choice ended. Confirm can be
/// pressed only while a variant is selected, so a choice never falls back on an earlier quest's item.
/// </summary>
public sealed class DecorateWindowController : Component
{
    [Inject] private Resolver _container = null!;
    [Inject] private GameConfigGetter _config = null!;
    [Inject] private PlayerDecorationDataMutator _decorations = null!;
    [Inject] private SignalBus _signals = null!;

    private DecorateWindowContext? windowContext;
    private ToggleGroup? itemsToggleGroup;
    private readonly List<(Toggle Toggle, DecoratePreviewItemContext Item)> _toggles = new();
    private readonly List<GameObject> _itemViews = new();
    private bool _listening;

    public event Action<DecoratePreviewItemContext> OnPreviewItemSelected = delegate { };
    public event Action<bool, DecoratePreviewItemContext?> OnPreviewItemFinishSelection = delegate { };

    public Button? buttonConfirm { get; set; }
    public Button? buttonCancel { get; set; }
    public Button? ButtonConfirm => buttonConfirm;
    public Button? ButtonCancel => buttonCancel;

    /// <summary>Where the variants' toggles go (it holds the toggle group).</summary>
    public GameObject? itemsParent { get; set; }

    /// <summary>The template of one variant's toggle; its root holds a <see cref="DecoratePreviewItemView"/>.</summary>
    public string itemTemplate { get; set; } = DecorateViews.PreviewItem;

    /// <summary>The group above the window's content that the decorate state fades and makes inert while the camera travels.</summary>
    public CanvasGroup? visibilityGroup { get; set; }

    /// <summary>Shows the window and lets it take input, or makes it invisible and inert.</summary>
    public void SetVisible(bool visible)
    {
        if (visibilityGroup is not { } group) return;
        group.Alpha = visible ? 1f : 0f;
        group.Interactable = visible;
        group.BlocksRaycasts = visible;
    }

    /// <summary>The variant the player is looking at; none until one is selected.</summary>
    public DecoratePreviewItemContext? currentItemContext { get; private set; }

    public DecorateWindowContext WindowContext
    {
        get
        {
            if (windowContext is not null) return windowContext;
            windowContext = new DecorateWindowContext { ToggleGroup = ItemsToggleGroup };
            return windowContext;
        }
    }

    private ToggleGroup? ItemsToggleGroup => itemsToggleGroup ??= (itemsParent ?? GameObject).GetComponentInChildren<ToggleGroup>(includeInactive: true);

    protected override void Awake()
    {
        buttonConfirm?.OnClick.AddListener(() => WindowContext.FinishSelection(true));
        buttonCancel?.OnClick.AddListener(() => WindowContext.FinishSelection(false));
    }

    protected override void OnEnable()
    {
        if (_listening) return;
        WindowContext.OnItemSelected += ItemSelected;
        WindowContext.OnFinishSelection += FinishSelection;
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        WindowContext.OnItemSelected -= ItemSelected;
        WindowContext.OnFinishSelection -= FinishSelection;
        _listening = false;
    }

    protected override void Update()
    {
        if (buttonConfirm is not null) buttonConfirm.Interactable = currentItemContext is not null;
    }

    /// <summary>Fills the window with the quest's variants; the saved one starts selected and is previewed at once.</summary>
    public void SetPreview(QuestModel currentQuestModel, bool isTriggeredByQuest, int selectedIndex)
    {
        buttonCancel?.GameObject.SetActive(!isTriggeredByQuest);
        currentItemContext = null;
        Clear();
        var context = WindowContext;
        context.PreviewItems.Clear();
        var manager = _container.Resolve<DecorationsManager>();
        var icons = currentQuestModel.DecorationIcons;
        var main = currentQuestModel.GetMainGroup().Value;
        var price = _config.GameConfig_Misc_GetCoinChangeDecor().Value;
        for (var i = 0; i < icons.Count; i++)
        {
            var purchased = _decorations.IsDecorationPurchased(currentQuestModel.QuestId, i);
            var variant = i < main.Count ? main[i] : null;
            var item = new DecoratePreviewItemContext
            {
                IconSprite = Icon(icons[i], variant),
                IsPurchased = purchased,
                ItemName = variant is null ? icons[i] : manager.GetLocalizedDecorationName(variant.Category + "_" + variant.SubCategory),
                Id = currentQuestModel.QuestId,
                Price = isTriggeredByQuest || purchased ? 0 : price,
                Index = i,
                BeginAsOn = i == selectedIndex,
                IsQuestMode = isTriggeredByQuest,
            };
            context.PreviewItems.Add(item);
            AddToggle(item);
        }
        if (ItemsToggleGroup?.ActiveToggle is not { } active) return;
        foreach (var (toggle, item) in _toggles)
        {
            if (toggle != active) continue;
            currentItemContext = item;
            OnPreviewItemSelected(item);
            _signals.Fire(new EnvironmentSignal.DecorateBeginSignal(item.ItemName));
            return;
        }
    }

    /// <summary>The toggles of the variants now shown, in order.</summary>
    public IReadOnlyList<(Toggle Toggle, DecoratePreviewItemContext Item)> Items => _toggles;

    private Sprite? Icon(string name, DecorationModel? variant)
    {
        if (EstateSprites.TryGet(name, out var sprite)) return sprite;
        if (_container.Resolve<QuestSystem>().GetIcon(name) is { } icon) return icon;
        return variant?.PreviewIcon;
    }

    private void AddToggle(DecoratePreviewItemContext item)
    {
        var parent = itemsParent ?? GameObject;
        var go = World.Templates.Instantiate(itemTemplate, parent, GameObject.Scene.Context);
        go.Name = item.ItemId;
        var view = go.GetComponent<DecoratePreviewItemView>() ?? throw new InvalidOperationException($"The template '{itemTemplate}' makes no preview item.");
        view.Bind(item);
        var toggle = view.toggle!;
        toggle.Group = ItemsToggleGroup;
        if (item.BeginAsOn) toggle.SetIsOnWithoutNotify(true);
        toggle.OnValueChanged.AddListener(on => WindowContext.SelectItem(item, on));
        _toggles.Add((toggle, item));
        _itemViews.Add(go);
        UIKit.Row(_itemViews, DecorateViews.ItemWidth, DecorateViews.ItemHeight, DecorateViews.ItemsWidth, 26f);
    }

    private void Clear()
    {
        foreach (var (toggle, _) in _toggles) toggle.Group = null;
        foreach (var view in _itemViews)
            if (!view.IsDestroyed) World.Destroy(view);
        _toggles.Clear();
        _itemViews.Clear();
    }

    private void ItemSelected(DecoratePreviewItemContext item)
    {
        currentItemContext = item;
        OnPreviewItemSelected(item);
    }

    private void FinishSelection(bool confirmed)
    {
        var current = currentItemContext;
        if (confirmed && current is null) return;
        _signals.Fire(new EnvironmentSignal.DecorateFinishSignal(current?.ItemName ?? "", confirmed));
        OnPreviewItemFinishSelection(confirmed, current);
    }
}

/// <summary>One variant's toggle in the decorate window: the card that shows its icon, name and price.</summary>
public sealed class DecoratePreviewItemView : Component
{
    public Toggle? toggle { get; set; }
    public Image? icon { get; set; }
    public Text? nameText { get; set; }
    public Text? priceText { get; set; }
    public GameObject? priceTag { get; set; }
    public GameObject? ownedTag { get; set; }

    public DecoratePreviewItemContext? Item { get; private set; }

    public void Bind(DecoratePreviewItemContext item)
    {
        Item = item;
        if (icon is not null) icon.Sprite = item.IconSprite;
        if (nameText is not null) nameText.Value = item.ItemName;
        if (priceText is not null) priceText.Value = item.PriceText;
        // A bought variant shows its tick; a free choice of a quest shows neither price nor tick.
        priceTag?.SetActive(item.Price > 0);
        ownedTag?.SetActive(item.IsPurchased && !item.IsQuestMode);
    }
}

/// <summary>The decorate window's window behaviour; nothing of its own.</summary>
public sealed class UIDecorate : UIWindowBehaviour;

/// <summary>The area-restored window's view.</summary>
public sealed class AreaRestoredView : Foundation.PrefabBasedMono
{
    public override void Reset() { }
}

/// <summary>An authoring marker of where a quest's edit-mode button stands; nothing in the estate reads it.</summary>
[Kept]
public sealed class DecorateEditButtonMarker : Component
{
    public QuestModel? model { get; set; }
}

/// <summary>The group the edit-button markers are kept under; it has no behaviour.</summary>
[Kept]
public sealed class DecorateEditButtonMarkerContainer : Component;

/// <summary>
/// The ring that fills while the player holds a finger on a decoration: shown by the touch, it fills over the hold
/// time and then calls back; hiding it stops and empties it.
/// </summary>
public sealed class NewDecorateFillBar : Component
{
    private Tween? sliderTweener;

    public Canvas? canvas { get; set; }
    public Image? fillImage { get; set; }
    public RectTransform? rectTransform { get; private set; }

    public float FillAmount
    {
        get => fillImage?.FillAmount ?? 0f;
        set
        {
            if (fillImage is not null) fillImage.FillAmount = value;
        }
    }

    public bool IsFilling => sliderTweener is { IsActive: true };

    protected override void Awake()
    {
        rectTransform = GetComponent<RectTransform>();
        GameObject.SetActive(false);
    }

    public void Activate(bool isActive)
    {
        GameObject.SetActive(isActive);
        if (isActive) return;
        sliderTweener?.Kill();
        sliderTweener = null;
        FillAmount = 0f;
    }

    public void SetPosition(System.Numerics.Vector2 position)
    {
        if (rectTransform is not null) rectTransform.AnchoredPosition = position;
    }

    public void SetPosition(System.Numerics.Vector3 position) => SetPosition(new System.Numerics.Vector2(position.X, position.Y));

    /// <summary>Stands the ring over a scene object, as the game camera sees it.</summary>
    public void SetTarget(Transform target, CameraView camera)
        => SetPosition(camera.WorldToScreen(new System.Numerics.Vector2(target.Position.X, target.Position.Y)));

    /// <summary>Fills the ring from where it is to full over <paramref name="duration"/> seconds, then calls back.</summary>
    public void TweenSlider(float duration = 0.5f, Action? onCompleteCallback = null)
    {
        sliderTweener?.Kill();
        sliderTweener = World.Tweens.To(() => FillAmount, v => FillAmount = v, 1f, duration)
            .SetEase(Ease.Linear)
            .SetTarget(this)
            .OnComplete(() =>
            {
                sliderTweener = null;
                onCompleteCallback?.Invoke();
            });
    }

    /// <summary>The editor's check of the fill image: it must be set and fill radially.</summary>
    public string? FillImageProblem => fillImage is null ? "Assign fill image" : fillImage.FillMethod != FillMethod.Radial360 ? "Image type must be 'Filled'" : null;
}
