using System.Collections;
using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// Asks for a star rating. Half a second after a star is pressed, three stars or fewer close the popup and four
/// or five turn to the invitation to rate the game in the store, which only an Android device opens.
/// </summary>
public sealed class PopupRateUs : Component
{
    public const float STAR_SECONDS = 0.5f;
    public const string STORE_ADDRESS = "market://details?id=";

    public SceneObject? m_content1;
    public SceneObject? m_content2;
    public UiImage[] m_stars = [];

    /// <summary>A lit star and a dark one.</summary>
    public Color m_starOn = Color.white;
    public Color m_starOff = Color.black;

    SequenceHandle? m_pending;

    /// <summary>How many stars are lit.</summary>
    public int Lit { get; private set; }

    protected override void OnEnable()
    {
        StopSequence(m_pending);
        m_pending = null;
        m_content1?.SetActive(true);
        m_content2?.SetActive(false);
        Colour(0);
    }

    protected override void OnDisable()
    {
        StopSequence(m_pending);
        m_pending = null;
    }

    public void Star1Onclick() => Star(1);
    public void Star2Onclick() => Star(2);
    public void Star3Onclick() => Star(3);
    public void Star4Onclick() => Star(4);
    public void Star5Onclick() => Star(5);

    void Star(int k)
    {
        SoundManager.PlaySound("click");
        StopSequence(m_pending);
        Colour(k);
        m_pending = StartSequence(AfterStar(k));
    }

    void Colour(int k)
    {
        Lit = k;
        for (int i = 0; i < m_stars.Length; i++)
            if (m_stars[i] != null) m_stars[i].color = i < k ? m_starOn : m_starOff;
    }

    IEnumerator AfterStar(int k)
    {
        yield return Wait.Seconds(STAR_SECONDS);
        m_pending = null;
        if (k <= 3)
        {
            MainController.ClosePopup(PopupType.RateUs);
            yield break;
        }
        m_content1?.SetActive(false);
        m_content2?.SetActive(true);
    }

    public void OkOnclick()
    {
        SoundManager.PlaySound("click");
        if (PlatformFacts.Kind == PlatformKind.Android) AddressServices.Open(STORE_ADDRESS + PlatformFacts.PackageId);
        MainController.ClosePopup(PopupType.RateUs);
    }

    public void CloseOnclick()
    {
        SoundManager.PlaySound("click");
        MainController.ClosePopup(PopupType.RateUs);
    }

    /// <summary>A back key (Escape, B, Back), through the popup's focus scope: as the close button.</summary>
    public void BackKeyOnclick()
    {
        if (PopupKeys.BackAllowed) CloseOnclick();
    }
}
