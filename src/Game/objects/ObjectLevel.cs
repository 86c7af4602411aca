/*
 * Fills the level's text once at start: the tutorial label when MainModel.mapLevel is zero or
 * below, otherwise the level label followed by the number in culture-independent digits.
 */
using System.Globalization;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>A label in the level that names it.</summary>
public sealed class ObjectLevel : Component
{
    [LevelData] WorldText? m_text = null;

    protected override void Start()
    {
        if (m_text == null) return;
        m_text.text = MainModel.mapLevel <= 0
            ? GameConstant.LABEL_LEVEL_TUTORIAL
            : GameConstant.LABEL_LEVEL + MainModel.mapLevel.ToString(CultureInfo.InvariantCulture);
    }
}
