using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.UI;

public sealed class StringTextDictionary : Dictionary<string, Text>;
public sealed class StringImagesDictionary : Dictionary<string, Image>;
public sealed class StringButtonDictionary : Dictionary<string, Button>;
public sealed class StringStringDictionary : Dictionary<string, string>;
[Kept]
public sealed class StringNotificationButtonDictionary : Dictionary<string, NotificationButton>;
public sealed class StringNotificationSpriteDictionary : Dictionary<string, NotificationSprite>;

/// <summary>How a record configures one of a notification window's buttons, named by its key.</summary>
public sealed class NotificationButton
{
    public NotificationButton()
    {
    }

    public NotificationButton(string id, string? text, bool hideOnClick, Action? onClick)
    {
        Id = id;
        Text = text;
        HideOnClick = hideOnClick;
        OnClick = onClick;
    }

    public string Id { get; set; } = "";

    /// <summary>The caption; none keeps the button's own.</summary>
    public string? Text { get; set; }

    public bool HideOnClick { get; set; }

    /// <summary>The button's listeners are removed before this record's are added.</summary>
    public bool OverrideButtonActions { get; set; } = true;

    public Action? OnClick { get; set; }

    public void Click() => OnClick?.Invoke();
}

/// <summary>A sprite with its tint for one of a notification window's images.</summary>
public sealed class NotificationSprite
{
    public NotificationSprite()
    {
    }

    /// <summary>An all-zero colour (an unset one) keeps the default white.</summary>
    public NotificationSprite(Sprite? sprite, Color color)
    {
        Sprite = sprite;
        if (color != default) Color = color;
    }

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
}

/// <summary>What fills a notification window: its lifetime (-1: it stays), title, texts, images and buttons by key.</summary>
public sealed class NotificationData
{
    public NotificationData()
    {
    }

    public NotificationData(float lifeTime, string? title, StringStringDictionary? messages, List<NotificationButton>? buttons, StringNotificationSpriteDictionary? sprites)
    {
        LifeTime = lifeTime;
        Title = title;
        Messages = messages;
        NotificationButtons = buttons ?? new();
        NotificationSprites = sprites;
    }

    public float LifeTime { get; set; } = -1;
    public string? Title { get; set; }
    public StringStringDictionary? Messages { get; set; }
    public List<NotificationButton> NotificationButtons { get; set; } = new();
    public StringNotificationSpriteDictionary? NotificationSprites { get; set; }
}

public interface INotificationWindow
{
    string Id { get; }
    void SetupData(NotificationData data);
}
