using System.Collections;
using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;

namespace Orvani.Lunaveils.UI;

/// <summary>
/// A window whose title, texts, images and buttons are filled from a <see cref="NotificationData"/> record by
/// key. It may hide itself after a lifetime that counts from when it is enabled, so the record must be set first.
/// </summary>
public sealed class NotificationWindow : UIWindowBehaviour, INotificationWindow
{
    // Numbers are counted per world, so a window's id does not depend on what other worlds made before it.
    private static readonly ConditionalWeakTable<World, StrongBox<int>> Instances = new();
    private string? _id;
    private Action? _closeListener;

    public StringTextDictionary Labels { get; } = new();
    public StringImagesDictionary Images { get; } = new();
    public StringButtonDictionary Buttons { get; } = new();
    public Text? labelTitle { get; set; }
    public Button? closeButton { get; set; }

    public float lifeTime { get; private set; } = -1;
    public Dictionary<NotificationButton, Button> buttonsDict { get; } = new();

    /// <summary>The window's id: the one given, else its object's name and its number among the windows of its world.</summary>
    public string Id
    {
        get => _id ??= GameObject.Name + NextInstanceNumber().ToString(System.Globalization.CultureInfo.InvariantCulture);
        set => _id = value;
    }

    private int NextInstanceNumber() => ++Instances.GetValue(World, static _ => new StrongBox<int>()).Value;

    public void SetupData(NotificationData data)
    {
        lifeTime = data.LifeTime;
        SetupTitle(data.Title);
        SetupMessages(data.Messages);
        SetupSprites(data.NotificationSprites);
        SetupButtons(data.NotificationButtons);
    }

    public void SetupLifetime(float seconds) => lifeTime = seconds;

    public void SetupTitle(string? title)
    {
        if (labelTitle is not null) labelTitle.Value = title ?? "";
    }

    public void HideWindow() => UIWindowGroup.HideWindow(this, null);

    private void SetupMessages(StringStringDictionary? messages)
    {
        if (messages is null) return;
        foreach (var (key, text) in messages)
            if (Find(Labels, key, "label") is { } label) label.Value = text;
    }

    private void SetupSprites(StringNotificationSpriteDictionary? sprites)
    {
        if (sprites is null) return;
        foreach (var (key, entry) in sprites)
        {
            if (entry is null || Find(Images, key, "image") is not { } image) continue;
            image.Sprite = entry.Sprite;
            image.Color = entry.Color;
        }
    }

    private void SetupButtons(List<NotificationButton> records)
    {
        foreach (var record in records)
        {
            if (Find(Buttons, record.Id, "button") is not { } button) continue;
            if (record.OverrideButtonActions) button.OnClick.RemoveAllListeners();
            if (record.Text is not null && button.GetComponentInChildren<Text>(includeInactive: true) is { } caption) caption.Value = record.Text;
            // The record's action runs before the hiding starts.
            button.OnClick.AddListener(record.Click);
            if (record.HideOnClick) button.OnClick.AddListener(HideWindow);
            buttonsDict[record] = button;
        }
    }

    // A key the window does not have is an authoring error: say which, and leave that element out.
    private T? Find<T>(Dictionary<string, T> elements, string key, string kind) where T : class
    {
        if (elements.TryGetValue(key, out var element)) return element;
        World.Log.Error($"Notification window {Id} has no {kind} \"{key}\"");
        return null;
    }

    protected override void OnEnable()
    {
        StopAllSequences();
        if (closeButton is not null)
        {
            _closeListener = HideWindow;
            closeButton.OnClick.AddListener(_closeListener);
        }
        if (lifeTime > 0) StartSequence(HideAfterLifetime());
    }

    private IEnumerator HideAfterLifetime()
    {
        yield return Wait.Seconds(lifeTime);
        HideWindow();
    }

    protected override void OnDisable()
    {
        if (closeButton is not null && _closeListener is not null) closeButton.OnClick.RemoveListener(_closeListener);
        _closeListener = null;
        StopAllSequences();
        base.OnDisable();
    }
}
