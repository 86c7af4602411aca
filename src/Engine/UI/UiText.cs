using System.Numerics;
using Pimo.Engine.Rendering;

namespace Pimo.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text in a UI rectangle, with the rich-text colour tags, wrapping, and an outline or shadow for readability.</summary>
public sealed class UiText : UiGraphic
{
    public string text = "";
    /// <summary>Line height in canvas units.</summary>
    public float fontSize = 40f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public float lineSpacing = 1f;
    public bool richText = true;
    public Color outlineColor = ShapeSprite.DefaultOutline;
    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float outlineWidth;
    public Color shadowColor = Color.clear;
    public Vector2 shadowOffset = new(0, -4);

    /// <summary>Clipped by the canvas's UI masks to the box around them, shown only inside.</summary>
    public SpriteMaskInteraction maskInteraction;

    readonly CachedTextLayout m_layout = new();

    public UiText() => raycastTarget = false;

    /// <summary>The lines as drawn at the rectangle's width, kept until the text or its look changes.</summary>
    public List<TextLine> Lines(float width, ITextMeasurer measurer) =>
        m_layout.Lines(text, DrawColor, richText, fontSize, width, wrap, measurer);

    /// <summary>True once the text has been laid out for drawing.</summary>
    public bool IsLaidOut => m_layout.HasLayout;

    /// <summary>The coloured runs of the text as it is drawn.</summary>
    public List<TextRun> Runs()
    {
        var c = DrawColor;
        if (richText) return RichText.Parse(text, c);
        return string.IsNullOrEmpty(text) ? [] : [new TextRun(text, c)];
    }
}
