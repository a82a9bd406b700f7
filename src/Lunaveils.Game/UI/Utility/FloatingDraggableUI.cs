using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Input;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.UI;

/// <summary>
/// A floating button the player can drag; let go, it snaps to the nearest side edge (and to a corner near
/// the top or bottom), resting fully on screen. Its position is its centre in screen units from the top-left.
/// </summary>
[Kept]
public sealed class FloatingDraggableUI : Component
{
    private bool _pressedOnMe;
    private Vector2 _pressStart;

    public Button? selectable { get; private set; }
    public RectTransform? rectTransform { get; private set; }
    public Vector2 targetPos { get; set; }
    public bool isMoving { get; private set; }
    public bool isSnapping { get; private set; }
    public float followSpeed { get; set; } = 100.0f;

    /// <summary>Movement after which a press on the button becomes a drag.</summary>
    public float DragThreshold { get; set; } = 24f;

    /// <summary>The screen the button floats on (the design screen unless set).</summary>
    public Vector2 ScreenSize { get; set; } = DesignResolution.Default;

    public Vector2 Position => rectTransform?.AnchoredPosition ?? Vector2.Zero;

    protected override void Start()
    {
        selectable = GetComponent<Button>();
        rectTransform = GetComponent<RectTransform>();
        if (rectTransform is null) return;
        var at = rectTransform.ScreenRect.Center;
        rectTransform.AnchorMin = Vector2.Zero;
        rectTransform.AnchorMax = Vector2.Zero;
        rectTransform.Pivot = new Vector2(0.5f, 0.5f);
        rectTransform.AnchoredPosition = at;
        targetPos = at;
    }

    protected override void Update()
    {
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    _pressedOnMe = rectTransform?.Contains(touch.Position) == true;
                    _pressStart = touch.Position;
                    if (isMoving) targetPos = touch.Position;
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (_pressedOnMe && !isMoving && Vector2.Distance(touch.Position, _pressStart) >= DragThreshold) OnDrag();
                    if (isMoving) targetPos = touch.Position;
                    break;
                case TouchPhase.Ended:
                    _pressedOnMe = false;
                    if (isMoving) SnapToEdge();
                    break;
            }
        }
        if (isMoving && rectTransform is not null)
        {
            var position = rectTransform.AnchoredPosition;
            var step = followSpeed * Time.DeltaTime;
            var toTarget = targetPos - position;
            rectTransform.AnchoredPosition = toTarget.Length() <= step ? targetPos : position + Vector2.Normalize(toTarget) * step;
            if (isSnapping && Vector2.Distance(rectTransform.AnchoredPosition, targetPos) < 1f)
            {
                isMoving = false;
                isSnapping = false;
            }
        }
    }

    /// <summary>The drag has begun: the button follows the pointer and a release no longer counts as a press.</summary>
    public void OnDrag()
    {
        isMoving = true;
        isSnapping = false;
        if (selectable is not null) selectable.Interactable = false;
    }

    public void OnBeginDragged(Vector2 cursor)
    {
        if (isMoving) targetPos = cursor;
    }

    public void OnDrag(Vector2 cursor)
    {
        if (isMoving) targetPos = cursor;
    }

    public void OnEndDrag(Vector2 cursor) => SnapToEdge();

    public void SnapToEdge()
    {
        var size = rectTransform?.SizeDelta ?? Vector2.Zero;
        targetPos = SnapTarget(targetPos, ScreenSize, size);
        isSnapping = true;
        if (selectable is not null) selectable.Interactable = true;
    }

    /// <summary>
    /// Where a button of <paramref name="size"/> let go at <paramref name="point"/> comes to rest: against the left
    /// or right edge by the half it is on, and against the bottom or top edge within the outer tenth of the height.
    /// </summary>
    public static Vector2 SnapTarget(Vector2 point, Vector2 screen, Vector2 size)
    {
        var viewport = new Vector2(point.X / screen.X, point.Y / screen.Y);
        var (edgeX, offsetX) = viewport.X < 0.5f ? (0f, size.X) : (screen.X, -size.X);
        var (edgeY, offsetY) = viewport.Y >= 0.9f ? (screen.Y, -size.Y)
            : viewport.Y <= 0.1f ? (0f, size.Y)
            : (point.Y, 0f);
        return new Vector2(edgeX + offsetX / 2f, edgeY + offsetY / 2f);
    }
}
