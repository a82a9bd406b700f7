namespace Lunaveils.Engine.Rendering;

/// <summary>A texture owned by a render backend. Id 0 is "none".</summary>
public readonly record struct TextureHandle(int Id, int Width, int Height)
{
    public bool IsValid => Id != 0;
    /// <summary>The whole texture as a source region.</summary>
    public Rect Bounds => new(0f, 0f, Width, Height);
}

/// <summary>A font owned by a render backend. <see cref="Builtin"/> (id 0) is the backend's own font, always there.</summary>
public readonly record struct FontHandle(int Id)
{
    public static FontHandle Builtin => default;
    public bool IsBuiltin => Id == 0;
}

/// <summary>A texture that can be drawn into (see <see cref="IRenderBackend.BeginRenderTexture"/>) and then drawn like any texture.</summary>
public readonly record struct RenderTextureHandle(TextureHandle Texture)
{
    public int Id => Texture.Id;
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public bool IsValid => Texture.IsValid;
}

[Flags]
public enum SpriteFlip
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
}

/// <summary>The logical screen that every draw call is given in; the host letter-boxes it into the window.</summary>
public static class DesignResolution
{
    public const int DefaultWidth = 1080;
    public const int DefaultHeight = 1920;
    public static System.Numerics.Vector2 Default => new(DefaultWidth, DefaultHeight);
}
