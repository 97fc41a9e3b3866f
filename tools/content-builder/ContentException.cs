namespace ContentBuilder;

/// <summary>Content the builder refuses; the message names the file and the rule it breaks.</summary>
public sealed class ContentException(string file, string problem) : Exception($"{file}: {problem}")
{
    public string File { get; } = file;
}
