using Decklore;

namespace Decklore.Tests.Solver;

/// <summary>
/// The game model's piles as plain lists by pile id ("stock", "waste", "f1".."f4", "t1".."t7", all
/// bottom first, a face-down count per column), playing the service's move texts by the rules
/// written out again. It checks that a line the service gives can be played as the model plays it.
/// </summary>
internal sealed class ModelPiles
{
    readonly Dictionary<string, List<int>> piles = new();
    readonly int[] down = new int[8];
    readonly int draw;

    public ModelPiles(string positionText)
    {
        var f = positionText.Split('|');
        draw = int.Parse(f[0]);
        piles["stock"] = f[3].Select(SolverCard.FromLetter).ToList();
        piles["waste"] = f[4].Select(SolverCard.FromLetter).ToList();
        for (int s = 1; s <= 4; s++)
        {
            // A slot's top card stands for its whole suit below it.
            var pile = new List<int>();
            if (f[4 + s].Length == 1)
            {
                int top = SolverCard.FromLetter(f[4 + s][0]);
                for (int c = top - top % 13; c <= top; c++)
                    pile.Add(c);
            }
            piles["f" + s] = pile;
        }
        for (int c = 1; c <= 7; c++)
        {
            piles["t" + c] = f[8 + c][1..].Select(SolverCard.FromLetter).ToList();
            down[c] = f[8 + c][0] - '0';
        }
    }

    public bool IsWon => Enumerable.Range(1, 4).All(s => piles["f" + s].Count == 13);

    /// <summary>Plays one move text ("d" or "from:index>to"); returns why it is illegal, or null.</summary>
    public string? Play(string move)
    {
        if (move == "d")
        {
            var stock = piles["stock"];
            var waste = piles["waste"];
            if (stock.Count == 0)
            {
                if (waste.Count == 0)
                    return "nothing to draw or recycle";
                waste.Reverse();
                stock.AddRange(waste);
                waste.Clear();
                return null;
            }
            for (int i = 0; i < draw && stock.Count > 0; i++)
            {
                waste.Add(stock[^1]);
                stock.RemoveAt(stock.Count - 1);
            }
            return null;
        }
        int colon = move.IndexOf(':'), arrow = move.IndexOf('>');
        string from = move[..colon], to = move[(arrow + 1)..];
        int index = int.Parse(move[(colon + 1)..arrow]);
        var src = piles[from];
        var dst = piles[to];
        if (index < 1 || index > src.Count)
            return $"{from} has no card {index}";
        if (from[0] == 't' && index <= down[from[1] - '0'])
            return "that card is face down";
        if (from is "waste" && index != src.Count || from[0] == 'f' && index != src.Count)
            return "only the top card of the waste or a foundation moves";
        var run = src.GetRange(index - 1, src.Count - index + 1);
        if (to[0] == 'f')
        {
            if (run.Count != 1)
                return "only one card goes to a foundation";
            int card = run[0];
            bool ok = dst.Count == 0 ? card % 13 == 0 : dst[^1] / 13 == card / 13 && dst[^1] % 13 + 1 == card % 13;
            if (!ok)
                return $"{SolverCard.Name(card)} does not go on {to}";
        }
        else if (to[0] == 't')
        {
            int card = run[0];
            bool ok = dst.Count == 0 ? card % 13 == 12 : KlondikePosition.Fits(card, dst[^1]) && down[to[1] - '0'] < dst.Count;
            if (!ok)
                return $"{SolverCard.Name(card)} does not go on {to}";
        }
        else
        {
            return $"cards do not go to {to}";
        }
        src.RemoveRange(index - 1, run.Count);
        dst.AddRange(run);
        if (from[0] == 't')
        {
            int c = from[1] - '0';
            if (down[c] > 0 && down[c] == src.Count)
                down[c]--;
        }
        return null;
    }

    /// <summary>Plays a whole line text (moves separated by spaces); returns the first fault, or null.</summary>
    public string? PlayLine(string line)
    {
        int i = 0;
        foreach (var m in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (Play(m) is { } why)
                return $"move {i} ({m}): {why}";
            i++;
        }
        return null;
    }
}
