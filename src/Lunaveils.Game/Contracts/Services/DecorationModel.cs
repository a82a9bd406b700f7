using Lunaveils.Engine.Graphics;

namespace Orvani.Lunaveils.Contracts;

/// <summary>A decoration of the estate as its data describes it.</summary>
public class DecorationModel
{
    /// <summary>The decoration's picture, also the restored sprite of a decoration placed in an area.</summary>
    public Sprite? PreviewIcon { get; set; }
}
