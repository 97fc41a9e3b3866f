using System.Text;

namespace Decklore;

/// <summary>
/// A position as the game's Lua model holds it, in a text that Lua builds cheaply from its table,
/// and the solver's moves spelled out in the model's pile ids.
///
/// The text has 16 fields separated by "|":
/// <code>
///   draw | recycles | back | stock | waste | f1 | f2 | f3 | f4 | t1 | ... | t7
/// </code>
/// - draw: "1" or "3", cards turned at a time;
/// - recycles: how many more times the waste may go back to the stock, "*" for no limit;
/// - back: "1" when cards may come back off a foundation, "0" when not;
/// - stock, waste: card letters (<see cref="SolverCard.ToLetter"/>, A = ace of clubs ... z = king
///   of spades) bottom first, as the model's arrays; the stock's last letter is the next card turned;
/// - f1..f4: the top card letter of that foundation slot, empty when the slot is empty (slots take
///   any suit; a suit's cards below its top are implied);
/// - t1..t7: the number of face-down cards as one digit, then the column's letters bottom first.
///
/// The deal 1 of draw 1 starts like "1|*|1|&lt;24 letters&gt;||||||0x|1yz|...". Any field that does not
/// parse, or a set of cards that is not one deck as a game could have it, is an
/// <see cref="FormatException"/> that names the field.
/// </summary>
public sealed class GamePosition
{
    public const int Unlimited = -1;
    const int FieldCount = 16;

    readonly int[] slotSuit = [-1, -1, -1, -1];

    GamePosition(KlondikePosition cards, int draw, int recycles, bool foundationBack)
    {
        Cards = cards;
        DrawCount = draw;
        RecyclesLeft = recycles;
        FoundationBack = foundationBack;
    }

    /// <summary>The cards; its foundations are by suit, the slots are kept here.</summary>
    public KlondikePosition Cards { get; }
    public int DrawCount { get; }

    /// <summary>Recycles of the waste still allowed, or <see cref="Unlimited"/>.</summary>
    public int RecyclesLeft { get; private set; }

    public bool FoundationBack { get; }

    /// <summary>Suit held by foundation slot 0..3 (the model's "f1".."f4"), −1 when empty.</summary>
    public int SlotSuit(int slot) => slotSuit[slot];

    /// <summary>A fresh deal (52 cards in deal order) laid out as <see cref="DealLayout"/> defines.</summary>
    public static GamePosition FromDeal(IReadOnlyList<int> deal, int draw, int recycles = Unlimited, bool foundationBack = true)
    {
        if (draw != 1 && draw != 3)
            throw new ArgumentOutOfRangeException(nameof(draw), draw, $"{nameof(draw)} must be 1 or 3.");
        return new GamePosition(KlondikePosition.FromDeal(deal), draw, recycles, foundationBack);
    }

    public static GamePosition Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var f = text.Split('|');
        if (f.Length != FieldCount)
            throw new FormatException($"A position text has {FieldCount} fields separated by '|', this one {f.Length}: \"{Short(text)}\".");
        int draw = f[0] switch
        {
            "1" => 1,
            "3" => 3,
            _ => throw new FormatException($"The draw field must be 1 or 3, not \"{f[0]}\"."),
        };
        int recycles = f[1] == "*" ? Unlimited
            : int.TryParse(f[1], out int r) && r >= 0 ? r
            : throw new FormatException($"The recycles field must be \"*\" or a count of 0 or more, not \"{f[1]}\".");
        bool back = f[2] switch
        {
            "1" => true,
            "0" => false,
            _ => throw new FormatException($"The foundation-back field must be 1 or 0, not \"{f[2]}\"."),
        };
        var cards = new KlondikePosition();
        var p = new GamePosition(cards, draw, recycles, back);
        // The model's stock runs bottom first; the solver's from the card turned next.
        var stock = Letters(f[3], "stock");
        for (int i = stock.Count - 1; i >= 0; i--)
            cards.Stock.Add(stock[i]);
        cards.Waste.AddRange(Letters(f[4], "waste"));
        for (int slot = 0; slot < 4; slot++)
        {
            var top = Letters(f[5 + slot], $"f{slot + 1}");
            if (top.Count == 0)
                continue;
            if (top.Count > 1)
                throw new FormatException($"Field f{slot + 1} holds the top card only, one letter, not \"{f[5 + slot]}\".");
            int suit = SolverCard.Suit(top[0]);
            if (Array.IndexOf(p.slotSuit, suit) >= 0)
                throw new FormatException($"Two foundation slots hold {"♣♦♥♠"[suit]}; a suit builds on one slot.");
            p.slotSuit[slot] = suit;
            cards.Foundation[suit] = SolverCard.Rank(top[0]);
        }
        for (int c = 0; c < DealLayout.ColumnCount; c++)
        {
            string field = f[9 + c];
            if (field.Length == 0 || field[0] is < '0' or > '9')
                throw new FormatException($"Field t{c + 1} starts with its face-down count as a digit, not \"{field}\".");
            int down = field[0] - '0';
            var col = Letters(field[1..], $"t{c + 1}");
            if (down > col.Count)
                throw new FormatException($"Field t{c + 1} says {down} cards are face down but holds {col.Count}.");
            cards.FaceDown[c].AddRange(col.Take(down));
            cards.FaceUp[c].AddRange(col.Skip(down));
        }
        try
        {
            cards.Validate();
        }
        catch (ArgumentException ex)
        {
            throw new FormatException($"The position cannot arise in a game: {ex.Message}", ex);
        }
        return p;
    }

    public string ToText()
    {
        var sb = new StringBuilder(90);
        sb.Append(DrawCount).Append('|');
        sb.Append(RecyclesLeft == Unlimited ? "*" : RecyclesLeft.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('|');
        sb.Append(FoundationBack ? '1' : '0').Append('|');
        for (int i = Cards.Stock.Count - 1; i >= 0; i--)
            sb.Append(SolverCard.ToLetter(Cards.Stock[i]));
        sb.Append('|');
        foreach (int card in Cards.Waste)
            sb.Append(SolverCard.ToLetter(card));
        for (int slot = 0; slot < 4; slot++)
        {
            sb.Append('|');
            int s = slotSuit[slot];
            if (s >= 0)
                sb.Append(SolverCard.ToLetter(s * 13 + Cards.Foundation[s] - 1));
        }
        for (int c = 0; c < DealLayout.ColumnCount; c++)
        {
            sb.Append('|').Append(Cards.FaceDown[c].Count);
            foreach (int card in Cards.FaceDown[c])
                sb.Append(SolverCard.ToLetter(card));
            foreach (int card in Cards.FaceUp[c])
                sb.Append(SolverCard.ToLetter(card));
        }
        return sb.ToString();
    }

    public GamePosition Clone()
    {
        var p = new GamePosition(Cards.Clone(), DrawCount, RecyclesLeft, FoundationBack);
        slotSuit.CopyTo(p.slotSuit, 0);
        return p;
    }

    /// <summary>
    /// Whether the game's options let this move be played here: a recycle needs one left, a card off
    /// a foundation needs cards to be allowed back. (The solver itself assumes neither limit.)
    /// </summary>
    public bool Allows(SolverMove move) => move.Kind switch
    {
        SolverMoveKind.Recycle => RecyclesLeft != 0,
        SolverMoveKind.FoundationToTableau => FoundationBack,
        _ => true,
    };

    /// <summary>
    /// Plays one of the solver's moves and returns it as the model makes it. A move the position
    /// does not allow is a fault of the caller and throws.
    /// </summary>
    public GameMove Play(SolverMove move)
    {
        var p = Cards;
        switch (move.Kind)
        {
            case SolverMoveKind.Draw:
            {
                if (p.Stock.Count == 0)
                    throw Fault(move, "the stock is empty");
                int n = Math.Min(DrawCount, p.Stock.Count);
                p.Waste.AddRange(p.Stock.GetRange(0, n));
                p.Stock.RemoveRange(0, n);
                return GameMove.Draw;
            }
            case SolverMoveKind.Recycle:
                if (p.Stock.Count != 0 || p.Waste.Count == 0 || RecyclesLeft == 0)
                    throw Fault(move, "the waste cannot be turned back now");
                p.Stock.AddRange(p.Waste);
                p.Waste.Clear();
                if (RecyclesLeft > 0)
                    RecyclesLeft--;
                return GameMove.Draw;
            case SolverMoveKind.WasteToTableau:
            {
                int index = p.Waste.Count;
                int card = TakeWaste(move);
                Lay(move, card, move.To);
                return new GameMove("waste", index, Column(move.To));
            }
            case SolverMoveKind.WasteToFoundation:
            {
                int index = p.Waste.Count;
                int card = TakeWaste(move);
                return new GameMove("waste", index, ToFoundation(move, card));
            }
            case SolverMoveKind.TableauToFoundation:
            {
                int c = move.From;
                int index = Height(c);
                var up = p.FaceUp[c];
                if (up.Count == 0)
                    throw Fault(move, "the column has no card to play");
                int card = up[^1];
                up.RemoveAt(up.Count - 1);
                string to = ToFoundation(move, card);
                TurnTop(c);
                return new GameMove(Column(c), index, to);
            }
            case SolverMoveKind.TableauToTableau:
            {
                int c = move.From;
                var up = p.FaceUp[c];
                if (move.Count < 1 || move.Count > up.Count || c == move.To)
                    throw Fault(move, "no such run");
                int index = Height(c) - move.Count + 1;
                var run = up.GetRange(up.Count - move.Count, move.Count);
                CheckLay(move, run[0], move.To);
                up.RemoveRange(up.Count - move.Count, move.Count);
                p.FaceUp[move.To].AddRange(run);
                TurnTop(c);
                return new GameMove(Column(c), index, Column(move.To));
            }
            case SolverMoveKind.FoundationToTableau:
            {
                int suit = move.From;
                int slot = Array.IndexOf(slotSuit, suit);
                if (slot < 0 || !FoundationBack)
                    throw Fault(move, "that card cannot come off its foundation");
                int index = p.Foundation[suit];
                Lay(move, suit * 13 + index - 1, move.To);
                if (--p.Foundation[suit] == 0)
                    slotSuit[slot] = -1;
                return new GameMove(Slot(slot), index, Column(move.To));
            }
            default:
                throw Fault(move, "unknown kind");
        }
    }

    /// <summary>Every move the rules allow here, in the solver's terms (a draw on an empty stock is a recycle).</summary>
    public List<SolverMove> LegalMoves()
    {
        var p = Cards;
        var moves = new List<SolverMove>();
        if (p.Stock.Count > 0)
            moves.Add(new SolverMove(SolverMoveKind.Draw, -1, -1, Math.Min(DrawCount, p.Stock.Count), p.Stock[Math.Min(DrawCount, p.Stock.Count) - 1]));
        else if (p.Waste.Count > 0 && RecyclesLeft != 0)
            moves.Add(new SolverMove(SolverMoveKind.Recycle, -1, -1, p.Waste.Count, -1));
        if (p.Waste.Count > 0)
        {
            int w = p.Waste[^1];
            if (GoesUp(w))
                moves.Add(new SolverMove(SolverMoveKind.WasteToFoundation, -1, SolverCard.Suit(w), 1, w));
            for (int c = 0; c < DealLayout.ColumnCount; c++)
                if (CanLay(w, c))
                    moves.Add(new SolverMove(SolverMoveKind.WasteToTableau, -1, c, 1, w));
        }
        for (int c = 0; c < DealLayout.ColumnCount; c++)
        {
            var up = p.FaceUp[c];
            if (up.Count == 0)
                continue;
            if (GoesUp(up[^1]))
                moves.Add(new SolverMove(SolverMoveKind.TableauToFoundation, c, SolverCard.Suit(up[^1]), 1, up[^1]));
            for (int n = 1; n <= up.Count; n++)
            {
                int card = up[^n];
                for (int t = 0; t < DealLayout.ColumnCount; t++)
                    if (t != c && CanLay(card, t))
                        moves.Add(new SolverMove(SolverMoveKind.TableauToTableau, c, t, n, card));
            }
        }
        if (FoundationBack)
        {
            for (int s = 0; s < 4; s++)
            {
                if (p.Foundation[s] == 0)
                    continue;
                int card = s * 13 + p.Foundation[s] - 1;
                for (int t = 0; t < DealLayout.ColumnCount; t++)
                    if (CanLay(card, t))
                        moves.Add(new SolverMove(SolverMoveKind.FoundationToTableau, s, t, 1, card));
            }
        }
        return moves;
    }

    bool GoesUp(int card) => Cards.Foundation[SolverCard.Suit(card)] == SolverCard.Rank(card) - 1;

    bool CanLay(int card, int to)
    {
        var up = Cards.FaceUp[to];
        return up.Count == 0
            ? Cards.FaceDown[to].Count == 0 && SolverCard.Rank(card) == 13
            : KlondikePosition.Fits(card, up[^1]);
    }

    int Height(int c) => Cards.FaceDown[c].Count + Cards.FaceUp[c].Count;

    int TakeWaste(SolverMove move)
    {
        var w = Cards.Waste;
        if (w.Count == 0)
            throw Fault(move, "the waste is empty");
        int card = w[^1];
        w.RemoveAt(w.Count - 1);
        return card;
    }

    /// <summary>Onto the slot of its suit; an ace takes the first empty slot, as a tap does in the game.</summary>
    string ToFoundation(SolverMove move, int card)
    {
        int suit = SolverCard.Suit(card);
        if (Cards.Foundation[suit] != SolverCard.Rank(card) - 1)
            throw Fault(move, $"{SolverCard.Name(card)} does not go up yet");
        int slot = Array.IndexOf(slotSuit, suit);
        if (slot < 0)
        {
            slot = Array.IndexOf(slotSuit, -1);
            slotSuit[slot] = suit;
        }
        Cards.Foundation[suit]++;
        return Slot(slot);
    }

    void Lay(SolverMove move, int card, int to)
    {
        CheckLay(move, card, to);
        Cards.FaceUp[to].Add(card);
    }

    void CheckLay(SolverMove move, int card, int to)
    {
        if (!CanLay(card, to))
            throw Fault(move, $"{SolverCard.Name(card)} cannot lie on column {to + 1}");
    }

    void TurnTop(int c)
    {
        var down = Cards.FaceDown[c];
        if (Cards.FaceUp[c].Count == 0 && down.Count > 0)
        {
            Cards.FaceUp[c].Add(down[^1]);
            down.RemoveAt(down.Count - 1);
        }
    }

    static string Column(int c) => "t" + (c + 1);
    static string Slot(int s) => "f" + (s + 1);

    static List<int> Letters(string field, string name)
    {
        var cards = new List<int>(field.Length);
        foreach (char ch in field)
        {
            if (ch is not ((>= 'A' and <= 'Z') or (>= 'a' and <= 'z')))
                throw new FormatException($"Field {name} holds '{ch}', which is not a card letter (A-Z, a-z).");
            cards.Add(SolverCard.FromLetter(ch));
        }
        return cards;
    }

    static string Short(string text) => text.Length <= 60 ? text : text[..60] + "...";

    static InvalidOperationException Fault(SolverMove move, string why) =>
        new($"The move {move} cannot be played here ({why}).");
}

/// <summary>
/// A move as the game's model makes it: <c>Game:move(From, Index, To)</c>, where Index is the
/// 1-based place in pile From of the bottom card moved; or a draw (<c>Game:draw()</c>, which also
/// turns an empty stock's waste back over). Text: "d", or "t3:5>t6".
/// </summary>
public readonly record struct GameMove(string? From, int Index, string? To)
{
    public static readonly GameMove Draw = new(null, 0, null);

    public bool IsDraw => From is null;

    public override string ToString() => IsDraw ? "d" : $"{From}:{Index}>{To}";
}
