/*
 * Runs a toast from pop-up to switch-off. Awake captures the authored colours, Show clears any
 * earlier run and starts the scaling and the lifetime sequence, and that sequence ends in Hide,
 * which fades the text and image and deactivates the object.
 */
using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.UI;

/// <summary>A toast: it pops up, stays for its lifetime of game time, then fades out and switches itself off.</summary>
[Kept]
public sealed class MessageBox : Component
{
    public Image? uiImage { get; private set; }
    public Text? uiText { get; private set; }
    public Color originalTextColor { get; private set; }
    public Color originalImageColor { get; private set; }
    public float lifeTime { get; set; } = 2.0f;

    protected override void Awake()
    {
        uiText = GameObject.GetComponentInChildren<Text>(includeInactive: true);
        uiImage = GameObject.GetComponentInChildren<Image>(includeInactive: true);
        if (uiText is not null) originalTextColor = uiText.Color;
        if (uiImage is not null) originalImageColor = uiImage.Color;
    }

    public void Show()
    {
        GameObject.SetActive(true);
        StopAllSequences();
        // Fades carry this component as their target. One left from an earlier run would keep
        // lowering the alpha and, on completing, deactivate the toast just shown.
        World.Tweens.Kill(this);
        Transform.KillTweens();
        Transform.LocalScale = Vector3.One;
        if (uiText is not null) uiText.Color = originalTextColor;
        if (uiImage is not null) uiImage.Color = originalImageColor;
        Transform.TweenScale(new Vector3(2, 2, 1), 0.3f);
        // The delay equals the first tween's length: the scale goes from 1 to 2 by 0.3 s, then
        // settles at 1.6 by 0.5 s.
        Transform.TweenScale(new Vector3(1.6f, 1.6f, 1), 0.2f).SetDelay(0.3f);
        StartSequence(HideAfterLifetime());
    }

    private IEnumerator HideAfterLifetime()
    {
        yield return Wait.Seconds(lifeTime);
        Hide();
    }

    public void Hide()
    {
        if (uiText is { } text) Fade(() => text.Color, c => text.Color = c);
        // The end of the image fade switches the object off; without an image that happens at
        // once.
        if (uiImage is { } image) Fade(() => image.Color, c => image.Color = c).OnComplete(() => GameObject.SetActive(false));
        else GameObject.SetActive(false);
    }

    public void SetText(string text)
    {
        if (uiText is not null) uiText.Value = text;
    }

    private Tween Fade(Func<Color> get, Action<Color> set)
    {
        var from = get();
        return World.Tweens.To(() => from.A / 255f, a => set(from.WithAlpha(a)), 0f, 1f).SetEase(Ease.Linear).SetTarget(this);
    }
}
