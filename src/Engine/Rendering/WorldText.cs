namespace Pimo.Engine.Rendering;

/// <summary>Text placed in the world (signs, floating scores); understands the rich-text colour tags.</summary>
public sealed class WorldText : Renderer
{
    public string text = "";
    /// <summary>Height of a line in world units.</summary>
    public float fontSize = 0.5f;
    public Color color = Color.white;
    public TextAlignment alignment = TextAlignment.Center;
    public Color outlineColor = ShapeSprite.DefaultOutline;
    /// <summary>Outline thickness as a fraction of the font size; 0 draws none.</summary>
    public float outlineWidth;

    readonly CachedTextLayout m_layout = new();

    /// <summary>The lines at a font size in pixels, kept until the text, its colour or the size changes.</summary>
    public List<TextLine> Lines(float fontSize, ITextMeasurer measurer) => m_layout.Lines(text, color, true, fontSize, 0, false, measurer);
}
