namespace Pimo.Game;

/// <summary>
/// The level camera's zoom ratios. A request of 0 or more pushes its ratio; a negative one returns to the ratio
/// before the last push. The base ratio 1 is never popped, so a zoom zone left after the zoom button was released
/// (or a stray return) lands on the base zoom, and nested requests unwind in order.
/// </summary>
public sealed class ZoomStack
{
    public const float BASE_RATIO = 1f;

    // Room for the zoom button over a zoom zone and more: the first zoom in play does not grow the list.
    readonly List<float> m_ratios = new(8) { BASE_RATIO };

    /// <summary>Entries on the stack, the base one included.</summary>
    public int Count => m_ratios.Count;

    /// <summary>The ratio the camera should be at: the last entry.</summary>
    public float Current => m_ratios[^1];

    /// <summary>Takes one request and returns the ratio to zoom to.</summary>
    public float Apply(float ratio)
    {
        if (ratio >= 0) m_ratios.Add(ratio);
        else if (m_ratios.Count > 1) m_ratios.RemoveAt(m_ratios.Count - 1);
        return Current;
    }
}
