namespace Loopstage.Engine.Gfx;

/// <summary>A region of a texture. Native size in canvas units is the pixel size divided by <see cref="PixelsPerUnit"/>.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, string name = "", float pixelsPerUnit = 1f)
        : this(texture, 0, 0, texture.Width, texture.Height, name, pixelsPerUnit) { }

    public Sprite(Texture2D texture, int x, int y, int width, int height, string name = "", float pixelsPerUnit = 1f)
    {
        Texture = texture;
        X = x; Y = y; Width = width; Height = height;
        Name = name;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 1f : pixelsPerUnit;
    }

    public Texture2D Texture { get; }
    public string Name { get; set; }
    /// <summary>Region in texture pixels, from the top-left.</summary>
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    public System.Numerics.Vector2 NativeSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);
    public override string ToString() => Name;
}
