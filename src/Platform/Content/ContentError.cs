using EscapeRoom.Platform.Core;

namespace EscapeRoom.Platform.Content;

/// <summary>
/// One problem found in a content file (scene, prefab, settings, sound recipes), reported as
/// "file:line:column: message", or "file: message" where no position is known (Line 0).
/// </summary>
public sealed record ContentError(string File, int Line, int Column, string Message)
{
    public override string ToString() => Line > 0
        ? $"{OneLine.Escape(File)}:{Line}:{Column}: {OneLine.Escape(Message)}"
        : $"{OneLine.Escape(File)}: {OneLine.Escape(Message)}";
}

/// <summary>Thrown when content fails to load; carries every problem found, not just the first.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(string.Join(Environment.NewLine, errors)) => Errors = errors;

    public IReadOnlyList<ContentError> Errors { get; }
}

/// <summary>Collects errors while content is read, so a file reports everything at once.</summary>
public sealed class ErrorList
{
    private readonly List<ContentError> _errors = new();

    public IReadOnlyList<ContentError> Errors => _errors;
    public bool Any => _errors.Count > 0;

    public void Add(Yaml.Mark at, string message) => _errors.Add(new ContentError(at.File, at.Line, at.Column, message));

    public void Add(ContentError error) => _errors.Add(error);

    public void ThrowIfAny()
    {
        if (_errors.Count > 0) throw new ContentException(_errors.ToArray());
    }

    /// <summary>Like ThrowIfAny, with the errors in the order of the file, however the reader happened to find them.</summary>
    public void ThrowIfAnyInFileOrder()
    {
        if (_errors.Count > 0) throw new ContentException(_errors.OrderBy(e => e.Line).ThenBy(e => e.Column).ToArray());
    }
}
