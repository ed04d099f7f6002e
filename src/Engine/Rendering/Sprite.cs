namespace Engine.Rendering;

/// <summary>How a sprite is drawn when it has no texture of its own.</summary>
public enum SpriteShape { Rectangle, RoundedRectangle, Circle, Coin }

/// <summary>A 2D image for UI: a procedural shape in a colour (no image files needed).</summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteShape shape, Color color)
    {
        Name = name;
        Shape = shape;
        Color = color;
    }

    public string Name { get; }
    public SpriteShape Shape { get; }
    public Color Color { get; }

    public override string ToString() => Name;
}
