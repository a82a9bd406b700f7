using System.Globalization;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;

namespace Orvani.Lunaveils.Foundation;

/// <summary>Draws one digit; a sprite renderer (or any other drawing) on the digit's object implements it.</summary>
public interface IDigitRenderer
{
    /// <summary>Shows the digit 0 to 9.</summary>
    void ShowDigit(int digit);

    /// <summary>The drawn digit's width along x in world units (its bounds).</summary>
    float Width { get; }

    int SortingOrder { get; set; }
}

/// <summary>A digit drawn by the sprite renderer on the same object, from ten sprites (index = digit).</summary>
public sealed class SpriteDigitRenderer : Component, IDigitRenderer
{
    private SpriteRenderer? _renderer;

    /// <summary>The sprites of the digits 0 to 9.</summary>
    public Sprite?[] numbers { get; set; } = new Sprite?[10];

    // Found on first use: the digit may be told its first value before this component has woken.
    private SpriteRenderer? Renderer => _renderer ??= GetComponent<SpriteRenderer>();

    public void ShowDigit(int digit)
    {
        if (Renderer is { } renderer) renderer.Sprite = numbers[digit];
    }

    public float Width => Renderer?.Bounds.Width ?? 0f;

    public int SortingOrder
    {
        get => Renderer?.SortingOrder ?? 0;
        set
        {
            if (Renderer is { } renderer) renderer.SortingOrder = value;
        }
    }
}

/// <summary>One digit of a <see cref="NumberRenderer"/>: passes the digit to the renderer on its object, 0 from the start.</summary>
public sealed class SpriteNumber : Component
{
    public IDigitRenderer? render { get; private set; }

    /// <summary>The digit's width along x in world units; 0 without a renderer.</summary>
    public float Width => render?.Width ?? 0f;

    protected override void Awake()
    {
        render = GetComponent<IDigitRenderer>();
        render?.ShowDigit(0);
    }

    public void SetNumber(int number)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(number);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(number, 9);
        render?.ShowDigit(number);
    }

    public void SetSortingOrder(int index)
    {
        if (render is not null) render.SortingOrder = index;
    }
}

/// <summary>
/// Shows a non-negative integer as a row of digit objects made from <see cref="genaricNumber"/> under the renderer.
/// Digits are made when a longer number needs them, kept between renders, and the surplus destroyed for shorter ones.
/// </summary>
public sealed class NumberRenderer : Component
{
    public enum NumberAlignment
    {
        /// <summary>The row is re-centred on the renderer at every render.</summary>
        CENTER = 0,

        /// <summary>Digits stay where they were made, the first at the renderer.</summary>
        LEFT = 1,
    }

    /// <summary>The digits, leftmost first.</summary>
    public List<SpriteNumber> numbers { get; } = new();

    /// <summary>The template id of one digit (a <see cref="SpriteNumber"/> with a digit renderer).</summary>
    public string genaricNumber { get; set; } = "";

    public NumberAlignment numberAlignment { get; set; }

    public void RenderNumber(int aNum)
    {
        if (aNum < 0)
        {
            World.Log.Error("Can not submit negative numbers! yet!");
            return;
        }

        var text = aNum.ToString(CultureInfo.InvariantCulture);
        var n = text.Length;

        if (numbers.Count == 0) numbers.Add(CreateDigit(Transform.Position));
        while (numbers.Count < n)
        {
            var last = numbers[^1];
            numbers.Add(CreateDigit(last.Transform.Position + new Vector3(last.Width, 0, 0)));
        }
        if (numbers.Count > n)
        {
            for (var i = n; i < numbers.Count; i++) World.DestroyImmediate(numbers[i].GameObject);
            numbers.RemoveRange(n, numbers.Count - n);
        }

        for (var i = 0; i < n; i++) numbers[i].SetNumber(text[i] - '0');

        if (numberAlignment == NumberAlignment.LEFT) return;

        var total = 0f;
        for (var i = 0; i < n; i++) total += numbers[i].Width;
        // The middle digit's width, not the first's: a row of equal digits ends up centred either way.
        var mid = numbers[n / 2].Width;
        var origin = Transform.Position;
        var position = new Vector3(origin.X - total / 2 + mid / 2, origin.Y, origin.Z);
        numbers[0].Transform.Position = position;
        for (var i = 1; i < n; i++)
        {
            position += new Vector3(numbers[i - 1].Width, 0, 0);
            numbers[i].Transform.Position = position;
        }
    }

    public void SetSortingOrder(int index)
    {
        foreach (var digit in numbers) digit.SetSortingOrder(index);
    }

    private SpriteNumber CreateDigit(Vector3 position)
    {
        var go = World.Templates.Instantiate(genaricNumber, GameObject);
        go.Transform.Position = position;
        go.Transform.Rotation = 0;
        if (go.GetComponent<SpriteNumber>() is { } digit) return digit;
        World.DestroyImmediate(go);
        throw new InvalidOperationException($"The digit template '{genaricNumber}' has no {nameof(SpriteNumber)}.");
    }
}
