/*
 * Dresses one board cell with its frame by giving sixteen child renderers their pictures and
 * switching each on or off. The number of a BorderPiece value ties everything together: it indexes
 * the child paths, the renderers, the shown flags and the pictures of a border set. Awake finds
 * the cell and the renderers, so it has to run before pictures or visibility can reach them.
 * SetBorder changes pictures only, while the Assign methods decide visibility and pass each result
 * through Show. They read the cell's kind when called, so that kind must be set first.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>The sixteen pieces of a cell's frame.</summary>
public enum BorderPiece
{
    /// <summary>
    /// The order is a contract: PiecePaths and the picture list in SetBorder follow it, and
    /// AssignBorder loops from Top to Right as one unbroken run.
    /// </summary>
    Top,
    Bottom,
    Left,
    Right,
    TopLeftEdge,
    TopRightEdge,
    BottomLeftEdge,
    BottomRightEdge,
    TopInner,
    BottomInner,
    LeftInner,
    RightInner,
    TopLeftInnerEdge,
    TopRightInnerEdge,
    BottomLeftInnerEdge,
    BottomRightInnerEdge,
}

/// <summary>
/// The frame pieces of one cell, each a renderer on a child of the cell at a fixed path. Which are shown is decided
/// once, while the board is built, from the layout of cells around it.
/// </summary>
public sealed class GridBorder : Component
{
    public static readonly string[] PiecePaths =
    [
        "Borders/top", "Borders/bottom", "Borders/left", "Borders/right",
        "Edges/top left", "Edges/top right", "Edges/bottom left", "Edges/bottom right",
        "Inner Borders/top", "Inner Borders/bottom", "Inner Borders/left", "Inner Borders/right",
        "Inner Edges/top left", "Inner Edges/top right", "Inner Edges/bottom left", "Inner Edges/bottom right",
    ];

    /// <summary>
    /// An entry stays null when the child or its SpriteRenderer is not found, so each use checks
    /// for null.
    /// </summary>
    private readonly SpriteRenderer?[] _renderers = new SpriteRenderer?[16];
    private readonly bool[] _shown = new bool[16];

    [Inject] public BoardSprites sprites = null!;

    public GridTile? _gridTile { get; private set; }

    protected override void Awake()
    {
        _gridTile = GetComponent<GridTile>();
        for (var i = 0; i < PiecePaths.Length; i++) _renderers[i] = GameObject.FindByPath(PiecePaths[i])?.GetComponent<SpriteRenderer>();
    }

    public bool IsShown(BorderPiece piece) => _shown[(int)piece];

    public SpriteRenderer? GetRenderer(BorderPiece piece) => _renderers[(int)piece];

    /// <summary>Each piece takes its picture from the set.</summary>
    public void SetBorder(BorderData borderData)
    {
        // Must keep the enum's order, since entry i goes to renderer i; swapping two entries would
        // put a picture on the wrong side.
        AssetSprite?[] looks =
        [
            borderData.topBorder, borderData.bottomBorder, borderData.leftBorder, borderData.rightBorder,
            borderData.topLeftBorder, borderData.topRightBorder, borderData.bottomLeftBorder, borderData.bottomRightBorder,
            borderData.topInnerBorder, borderData.bottomInnerBorder, borderData.LeftInnerBorder, borderData.RightInnerBorder,
            borderData.topLeftInnerBorder, borderData.topRightInnerBorder, borderData.bottomLeftInnerBorder, borderData.bottomRightInnerBorder,
        ];
        for (var i = 0; i < looks.Length; i++)
        {
            if (_renderers[i] is { } renderer) renderer.Sprite = sprites.Get(looks[i]);
        }
    }

    /// <summary>On a real cell the outer sides show by their flags; on a none cell they only decide its inner corners.</summary>
    public void AssignBorder(bool top, bool bottom, bool left, bool right)
    {
        if (_gridTile is { IsNone: true })
        {
            // Only the four outer sides are moved to the cell's origin here; their shown state is
            // left as it was.
            for (var i = (int)BorderPiece.Top; i <= (int)BorderPiece.Right; i++)
            {
                if (_renderers[i] is { } renderer) renderer.Transform.LocalPosition = Vector3.Zero;
            }
            // A corner needs both of its sides: with top and left true and the others false, only
            // the top left inner corner shows.
            Show(BorderPiece.TopLeftInnerEdge, top && left);
            Show(BorderPiece.TopRightInnerEdge, top && right);
            Show(BorderPiece.BottomLeftInnerEdge, bottom && left);
            Show(BorderPiece.BottomRightInnerEdge, bottom && right);
            return;
        }
        Show(BorderPiece.Top, top);
        Show(BorderPiece.Bottom, bottom);
        Show(BorderPiece.Left, left);
        Show(BorderPiece.Right, right);
    }

    public void AssignEdge(bool topLeft, bool topRight, bool bottomLeft, bool bottomRight)
    {
        // Leaving early keeps the outer corners in their previous state; it does not hide them.
        if (_gridTile is null || _gridTile.IsNone || _gridTile.gridData is not { isBordered: true }) return;
        Show(BorderPiece.TopLeftEdge, topLeft);
        Show(BorderPiece.TopRightEdge, topRight);
        Show(BorderPiece.BottomLeftEdge, bottomLeft);
        Show(BorderPiece.BottomRightEdge, bottomRight);
    }

    public void AssignInnerBorder(bool top, bool bottom, bool left, bool right)
    {
        Show(BorderPiece.TopInner, top);
        Show(BorderPiece.BottomInner, bottom);
        Show(BorderPiece.LeftInner, left);
        Show(BorderPiece.RightInner, right);
    }

    /// <summary>An inner corner shows where its diagonal differs and neither inner side beside it is drawn.</summary>
    public void AssignInnerEdge(bool topLeft, bool topRight, bool bottomLeft, bool bottomRight, bool top, bool bottom, bool left, bool right)
    {
        // With topLeft and top true and left false, the corner stays hidden because the top inner
        // side is drawn. These are the same four pieces AssignBorder sets on a none cell, so the
        // later call wins.
        Show(BorderPiece.TopLeftInnerEdge, topLeft && !(top || left));
        Show(BorderPiece.TopRightInnerEdge, topRight && !(top || right));
        Show(BorderPiece.BottomLeftInnerEdge, bottomLeft && !(bottom || left));
        Show(BorderPiece.BottomRightInnerEdge, bottomRight && !(bottom || right));
    }

    private void Show(BorderPiece piece, bool shown)
    {
        // Recorded even without a renderer, so IsShown reports the layout's decision and not what
        // is on screen.
        _shown[(int)piece] = shown;
        if (_renderers[(int)piece] is { } renderer) renderer.Enabled = shown;
    }
}
