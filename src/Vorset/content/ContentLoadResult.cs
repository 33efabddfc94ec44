namespace Vorset.Content;

/// <summary>What loading a content folder gave: the content (what could be read) and every fault found.</summary>
public sealed class ContentLoadResult
{
    public ContentLoadResult(GameContent content, IReadOnlyList<ContentError> errors)
    {
        this.content = content;
        this.errors = errors;
    }

    /// <summary>The levels and schemes that could be read; complete only when <see cref="ok"/>.</summary>
    public GameContent content { get; }

    public IReadOnlyList<ContentError> errors { get; }

    public bool ok => errors.Count == 0;

    /// <summary>"content error: file: field: fault" for the first fault, null when clean.</summary>
    public string? FailureLine => ok ? null : GameContent.FailureLineOf(errors[0]);
}
