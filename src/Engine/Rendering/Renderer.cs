using System.Numerics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Rendering;

/// <summary>Base of everything drawn in the world: sorted by sorting layer, then order, then hierarchy.</summary>
public abstract class Renderer : Component
{
    public string sortingLayerName = SortingLayers.Default;
    public int sortingOrder;

    string? m_cachedLayerName;
    int m_cachedLayerValue;
    int m_layerListVersion = -1;

    internal int SortingLayerValue
    {
        get
        {
            int version = SortingLayers.Version;
            if (!ReferenceEquals(m_cachedLayerName, sortingLayerName) || m_layerListVersion != version)
            {
                m_cachedLayerName = sortingLayerName;
                m_cachedLayerValue = SortingLayers.ValueOf(sortingLayerName);
                m_layerListVersion = version;
            }
            return m_cachedLayerValue;
        }
    }

    /// <summary>
    /// What the renderer may cover in its own coordinates, generously; false when it cannot say (it is never culled).
    /// </summary>
    internal virtual bool TryGetCullBounds(out Vector2 min, out Vector2 max)
    {
        min = max = default;
        return false;
    }
}
