using System.Numerics;

namespace Crestline.Engine.UI;

/// <summary>Where an element sits inside its parent's rectangle.</summary>
public enum Anchor
{
#pragma warning disable CS1591 // corners and edges of the parent, named as they sit
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
#pragma warning restore CS1591

    /// <summary>Fills the parent, inset by <see cref="UIElement.Position"/> (left, top) and <see cref="UIElement.Size"/> (right, bottom).</summary>
    Stretch,
}

/// <summary>A colour, 8 bits a channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Opaque white.</summary>
    public static readonly Color White = new(255, 255, 255);
    /// <summary>Opaque black.</summary>
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>Fully transparent.</summary>
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; null when it is neither.</summary>
    public static Color? FromHex(string hex)
    {
        var h = hex.StartsWith('#') ? hex[1..] : hex;
        if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v))
        {
            return null;
        }

        return h.Length == 6
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>This colour with alpha <paramref name="a"/>.</summary>
    public Color WithAlpha(byte a) => this with { A = a };
}

/// <summary>A rectangle: corner, width and height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>True when <paramref name="p"/> lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>Middle of the rectangle.</summary>
    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));
}

/// <summary>
/// A user interface element. Positions are in 1920x1080 reference pixels (origin top left), relative
/// to the parent element's rectangle or the whole screen. Shown while its object is active.
/// </summary>
public class UIElement : Component
{
    /// <summary>Width of the reference screen the UI is laid out on.</summary>
    public const float ReferenceWidth = 1920f;
    /// <summary>Height of the reference screen the UI is laid out on.</summary>
    public const float ReferenceHeight = 1080f;

    /// <summary>Point of the parent the position is measured from.</summary>
    public Anchor Anchor { get; set; } = Anchor.TopLeft;

    /// <summary>Offset from the anchor point, in reference pixels (x right, y down).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Size, reference pixels.</summary>
    public Vector2 Size { get; set; } = new(160, 40);

    /// <summary>Drawn above elements with a lower order; siblings otherwise draw in creation order.</summary>
    public int Order { get; set; }

    /// <summary>True while the object is active and the element enabled.</summary>
    public bool Visible => GameObject.ActiveInHierarchy && Enabled;

    /// <summary>The element's rectangle on the reference screen.</summary>
    public Rect ScreenRect
    {
        get
        {
            var parent = Transform.Parent?.GameObject.GetComponentInParent<UIElement>();
            var pr = parent?.ScreenRect ?? new Rect(0, 0, ReferenceWidth, ReferenceHeight);
            if (Anchor == Anchor.Stretch)
            {
                return new Rect(pr.X + Position.X, pr.Y + Position.Y, Math.Max(0, pr.Width - Position.X - Size.X), Math.Max(0, pr.Height - Position.Y - Size.Y));
            }

            var col = (int)Anchor % 3;
            var row = (int)Anchor / 3;
            var ax = pr.X + (pr.Width * col / 2f) - (Size.X * col / 2f);
            var ay = pr.Y + (pr.Height * row / 2f) - (Size.Y * row / 2f);
            return new Rect(ax + Position.X, ay + Position.Y, Size.X, Size.Y);
        }
    }

    /// <summary>Places the element at (<paramref name="x"/>, <paramref name="y"/>) from <paramref name="anchor"/>, sized <paramref name="width"/> by <paramref name="height"/>.</summary>
    public UIElement Place(Anchor anchor, float x, float y, float width, float height)
    {
        Anchor = anchor;
        Position = new Vector2(x, y);
        Size = new Vector2(width, height);
        return this;
    }
}

/// <summary>Horizontal alignment of text.</summary>
public enum TextAlign
{
    /// <summary>Left aligned.</summary>
    Left,
    /// <summary>Centred.</summary>
    Center,
    /// <summary>Right aligned.</summary>
    Right,
}

/// <summary>A text label. Rich-text tags &lt;size=N&gt; and &lt;color=#RRGGBB&gt; are honoured when drawn.</summary>
public class Label : UIElement
{
    /// <summary>The text shown.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>Size of the text, reference pixels.</summary>
    public float FontSize { get; set; } = 32;

    /// <summary>Colour of the text.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Alignment of the text.</summary>
    public TextAlign Align { get; set; } = TextAlign.Left;

    /// <summary>True to read colour and size tags in the text.</summary>
    public bool RichText { get; set; } = true;
}

/// <summary>A picture or a plain coloured rectangle.</summary>
public class Image : UIElement
{
    /// <summary>Colour of the image.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Name of a picture in the game's content; null draws a plain rectangle.</summary>
    public string? Sprite { get; set; }

    /// <summary>0 to 1: the share drawn from the left, for bars.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Whether it catches the pointer and covers what is below it; off for pictures that only inform, like a tag over the 3D view.</summary>
    public bool RaycastTarget { get; set; } = true;
}
