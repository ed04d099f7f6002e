namespace Engine.Rendering;

/// <summary>How a sprite is drawn when it has no texture of its own.</summary>
public enum SpriteShape { Rectangle, RoundedRectangle, Circle, Coin }

/// <summary>
/// A 2D image for UI: a procedural shape in a colour (no image files needed), or the picture a
/// camera draws into a <see cref="RenderTexture"/>.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteShape shape, Color color)
    {
        Name = name;
        Shape = shape;
        Color = color;
    }

    /// <summary>Shows what a camera drew into <paramref name="texture"/> (nothing until it has drawn).</summary>
    public Sprite(string name, RenderTexture texture) : this(name, SpriteShape.Rectangle, Color.White)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
    }

    public string Name { get; }
    public SpriteShape Shape { get; }
    public Color Color { get; }
    public RenderTexture? Texture { get; }

    public override string ToString() => Name;
}
