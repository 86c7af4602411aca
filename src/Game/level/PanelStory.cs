using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>A short dialogue between Red and Blue, one page at a time; the controls come back after the last page.</summary>
public sealed class PanelStory : Component
{
    public const string LABEL_NEXT = "Next>>>";
    public const string LABEL_LAST = "OK";

    [LevelData] SceneObject? m_titleRed = null;
    [LevelData] SceneObject? m_titleBlue = null;
    [LevelData] UiText? m_textContent = null;
    [LevelData] UiText? m_textNext = null;

    int m_index;
    StoryInfo[] m_content = [];

    /// <summary>The page showing.</summary>
    public int Index => m_index;

    /// <summary>Shows the story from its first page; an empty one does nothing.</summary>
    public void Show(StoryInfo[]? story)
    {
        if (story == null || story.Length == 0) return;
        SceneObject.SetActive(true);
        m_content = story;
        m_index = 0;
        InitStory();
    }

    public void NextOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        m_index++;
        if (m_index < m_content.Length)
        {
            InitStory();
            return;
        }
        SceneObject.SetActive(false);
        GameController.FinishStory();
    }

    /// <summary>Escape during a story: straight past its last page.</summary>
    public void SkipOnclick()
    {
        if (!SceneObject.ActiveSelf) return;
        m_index = m_content.Length - 1;
        NextOnclick();
    }

    void InitStory()
    {
        var page = m_content[m_index] ?? new StoryInfo();
        m_titleRed?.SetActive(page.playerType == PlayerType.Red);
        m_titleBlue?.SetActive(page.playerType == PlayerType.Blue);
        if (m_textContent != null) m_textContent.text = page.content ?? "";
        if (m_textNext != null) m_textNext.text = m_index < m_content.Length - 1 ? LABEL_NEXT : LABEL_LAST;
    }
}
