using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The layer of the edit mode's buttons over the estate: one button per finished decorate quest, made the first time
/// the edit mode sees the quest and kept for the rest of the visit. Only decorate quests get one: the other goals
/// have no variants to choose between (and a fix must keep its repaired look).
/// </summary>
public sealed class DecorateEditViewModel : Component
{
    [Inject] private DecorateEditButton.Factory buttonFactory = null!;
    [Inject] private IQuestDataProvider questDatabase = null!;
    [Inject] private QuestSystem _quests = null!;

    private readonly Dictionary<string, DecorateEditButton> decorateEditButtonsDictionary = new(StringComparer.Ordinal);

    public IReadOnlyCollection<DecorateEditButton> DecorateEditButtons => decorateEditButtonsDictionary.Values;

    /// <summary>
    /// Makes (hidden) the buttons of the quests that have none yet. A quest id without a quest model is logged and
    /// passed over: one bad entry costs its own button, not the others'.
    /// </summary>
    public void Scan(IReadOnlyList<string> questIds)
    {
        foreach (var id in questIds)
        {
            if (IsExist(id)) continue;
            if (questDatabase.GetItemById(id) is not { } model)
            {
                World.Log.Error("Quest Model for id: " + id + " when instantiating DecorateEditButton");
                continue;
            }
            if (model.Goal != Quest.GoalType.Decorate) continue;
            AddOrGetEditButton(id, model).Hide();
        }
    }

    public bool IsExist(string id) => decorateEditButtonsDictionary.ContainsKey(id);

    public DecorateEditButton AddOrGetEditButton(string id)
        => decorateEditButtonsDictionary.TryGetValue(id, out var button)
            ? button
            : AddOrGetEditButton(id, questDatabase.GetItemById(id) ?? throw new InvalidOperationException("Quest Model for id: " + id + " when instantiating DecorateEditButton"));

    private DecorateEditButton AddOrGetEditButton(string id, QuestModel model)
    {
        if (decorateEditButtonsDictionary.TryGetValue(id, out var existing)) return existing;
        var button = buttonFactory.Create();
        button.GameObject.SetParent(GameObject);
        button.GameObject.Transform.LocalPosition = Vector3.Zero;
        button.GameObject.Transform.LocalScale = Vector3.One;
        button.GameObject.Name = id;
        button.questId = id;
        var p = model.DecorateEditPosition;
        button.SetPosition(p.X, p.Y, p.Z);
        button.SetIcon(_quests.GetIcon(model.DecorateEditIcon), id);
        decorateEditButtonsDictionary[id] = button;
        return button;
    }

    public void Show()
    {
        foreach (var button in decorateEditButtonsDictionary.Values) button.Show();
    }

    public void Hide()
    {
        foreach (var button in decorateEditButtonsDictionary.Values) button.Hide();
    }
}

/// <summary>
/// One edit-mode button over a finished decorate quest's decoration: it stands at its world position on screen, and a
/// tap asks to redecorate the quest.
/// </summary>
public sealed class DecorateEditButton : Component
{
    [Inject] private SignalBus _signals = null!;
    [Inject] private Cutscenes.NewCinematicsController.SceneSettings _cameras = null!;

    private Button? button;
    private bool _listening;

    /// <summary>Makes each button as a new copy of the authored template.</summary>
    public sealed class Factory(Func<DecorateEditButton> create)
    {
        public DecorateEditButton Create() => create();
    }

    public Image? icon { get; set; }
    public string questId { get; set; } = "";
    public Vector3 WorldPosition { get; private set; }
    public Button? Button => button ??= GetComponentInChildren<Button>(includeInactive: true);

    protected override void OnEnable()
    {
        if (_listening || Button is not { } b) return;
        b.OnClick.AddListener(Click);
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        Button?.OnClick.RemoveListener(Click);
        _listening = false;
    }

    protected override void LateUpdate() => Follow();

    private void Click()
    {
        if (questId.Length == 0) return;
        _signals.Fire(new EnvironmentSignal.DecorateEditSignal(questId));
    }

    public void Show()
    {
        GameObject.SetActive(true);
        Follow();
    }

    public void Hide() => GameObject.SetActive(false);

    public void SetPosition(float x, float y, float z)
    {
        WorldPosition = new Vector3(x, y, z);
        Follow();
    }

    public void SetIcon(Sprite? sprite, string? forQuest = null)
    {
        if (sprite is null)
        {
            World.Log.Warning("Fail to assign DecorateEdit icon for quest: " + (forQuest ?? questId));
            return;
        }
        if (icon is not null) icon.Sprite = sprite;
    }

    /// <summary>Keeps the button over its world position as the camera moves.</summary>
    private void Follow()
    {
        if (GetComponent<RectTransform>() is not { } rect || _cameras?.gameCamera is not { IsDestroyed: false } camera) return;
        rect.AnchoredPosition = camera.WorldToScreen(new Vector2(WorldPosition.X, WorldPosition.Y));
    }
}
