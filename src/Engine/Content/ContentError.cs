namespace Pimo.Engine.Content;

/// <summary>One fault found in content: where it is and what is wrong.</summary>
public sealed record ContentError(string File, int Line, string ObjectPath, string Message)
{
    /// <summary>The object path used for faults of a whole file (syntax, layout).</summary>
    public const string FileLevel = "/";

    /// <summary>"file:line: object/path: message"; without a line, "file: message".</summary>
    public override string ToString() =>
        Line > 0 ? $"{File}:{Line}: {ObjectPath}: {Message}" : $"{File}: {Message}";
}

/// <summary>Content that could not be loaded; carries every fault that was found.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(string.Join(Environment.NewLine, errors))
    {
        Errors = errors;
    }

    public ContentException(ContentError error) : this([error]) { }

    public IReadOnlyList<ContentError> Errors { get; }
}

/// <summary>Collects faults in the order they are found and drops exact repeats.</summary>
internal sealed class ErrorList
{
    readonly List<ContentError> m_items = new();
    readonly HashSet<ContentError> m_seen = new();

    public int Count => m_items.Count;
    public IReadOnlyList<ContentError> Items => m_items;

    public void Add(string file, int line, string path, string message) => Add(new ContentError(file, line, path, message));

    public void Add(ContentError error)
    {
        if (m_seen.Add(error)) m_items.Add(error);
    }

    public void AddRange(IEnumerable<ContentError> errors)
    {
        foreach (var e in errors) Add(e);
    }
}
