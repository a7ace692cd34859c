namespace Engine.Content;

/// <summary>
/// Bad content: names the file, the place inside it as a JSON path (<c>$.children[2].components[0].speed</c>)
/// and what is wrong. A load that meets one stops and builds nothing.
/// </summary>
public sealed class ContentError : Exception
{
    public ContentError(string file, string? jsonPath, string problem, Exception? inner = null)
        : base(Format(file, jsonPath, problem), inner)
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    /// <summary>The file as a content path with its extension ("levels/level-3.json"), or the path asked for.</summary>
    public string File { get; }

    /// <summary>Where in the file, or null when the problem is the file or path itself.</summary>
    public string? JsonPath { get; }

    public string Problem { get; }

    /// <summary>The 1-based line of <see cref="JsonPath"/> in the file, when the loader could find it.</summary>
    public int? Line { get; internal set; }

    /// <summary>
    /// The message with the line, in the form editors and terminals recognise
    /// (<c>levels/level-3.json:12: $.children[2].speed: ...</c>); the plain message when the line is unknown.
    /// </summary>
    public string LocatedMessage => Line is { } line && JsonPath is not null ? $"{File}:{line}: {JsonPath}: {Problem}" : Message;

    static string Format(string file, string? jsonPath, string problem) =>
        jsonPath is null ? $"{file}: {problem}" : $"{file}: {jsonPath}: {problem}";
}
