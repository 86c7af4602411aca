using System.Collections;

namespace Pimo.Engine.Scenes;

/// <summary>
/// A read-only window on a list that a foreach walks without allocating (the list's own struct enumerator);
/// the scene graph hands these out because it is walked every frame.
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    readonly List<T> m_list = list;

    public int Count => m_list.Count;
    public T this[int index] => m_list[index];

    public List<T>.Enumerator GetEnumerator() => m_list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => m_list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => m_list.GetEnumerator();
}
