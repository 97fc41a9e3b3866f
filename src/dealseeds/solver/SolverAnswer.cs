using System.Text;

namespace Decklore;

public enum AnswerVerdict
{
    Winnable = 0,
    Lost = 1,
    Unknown = 2,
    /// <summary>The question itself was wrong (a position text that does not parse).</summary>
    Error = 3,
}

/// <summary>
/// What the solver service says of a position. As text, which Lua reads with one pattern:
/// "won|d t3:5>t6 waste:4>f1 ..." (the winning line in <see cref="GameMove"/> texts, separated by
/// spaces), "lost", "unknown|budget" (the search ran out of time or positions), "unknown|passes"
/// (a line was found but needs more recycles than are left), "unknown|back" (a line was found but
/// takes a card off a foundation, which the game does not allow), "error|message".
/// </summary>
public sealed class SolverAnswer
{
    public AnswerVerdict Verdict { get; init; }
    public IReadOnlyList<GameMove> Line { get; init; } = Array.Empty<GameMove>();

    /// <summary>Why the answer is unknown ("budget", "passes", "back"), or the error's message.</summary>
    public string Reason { get; init; } = "";

    public static SolverAnswer Lost { get; } = new() { Verdict = AnswerVerdict.Lost };
    public static SolverAnswer Unknown(string why) => new() { Verdict = AnswerVerdict.Unknown, Reason = why };

    public string ToText() => Verdict switch
    {
        AnswerVerdict.Winnable => "won|" + LineText(Line, 0),
        AnswerVerdict.Lost => "lost",
        AnswerVerdict.Unknown => "unknown|" + Reason,
        _ => "error|" + Reason,
    };

    public override string ToString() => ToText();

    internal static string LineText(IReadOnlyList<GameMove> line, int from)
    {
        var sb = new StringBuilder(line.Count * 8);
        for (int i = from; i < line.Count; i++)
        {
            if (i > from)
                sb.Append(' ');
            sb.Append(line[i].ToString());
        }
        return sb.ToString();
    }
}
