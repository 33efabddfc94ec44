namespace Vorset.Content;

/// <summary>
/// One fault in the content: the file (relative to the content folder, '/' separated), the field path inside it
/// (e.g. <c>goals[2].matrixPosX</c>; "$" for the whole file) and what is wrong.
/// </summary>
public sealed record ContentError(string file, string field, string message)
{
    /// <summary>"file: field: message", the one-line form every tool prints.</summary>
    public override string ToString() => $"{file}: {field}: {message}";
}
