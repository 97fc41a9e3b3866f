using Decklore;

namespace SeedTableBuilder;

/// <summary>
/// A simulated player: plays one game of a deal as a person would, seeing only the face-up cards,
/// and says whether it was won. Its priorities, highest first:
///
///   a card to the foundation when no card of the other colour can still need it;
///   a move that turns a face-down card, from the deepest column first;
///   emptying a column when a king is waiting for it;
///   a card from the waste onto a column;
///   a part of a run moved so that the card under it can go up;
///   weak moves: a card up that might still be needed, a column emptied with no king in sight;
///   otherwise a draw (or turning the waste back over).
///
/// Moves that change nothing (a king from one empty column to another, a run moved between two
/// columns for no gain) are never chosen on purpose. Mistakes come from <see cref="SkillLevel"/>:
/// moves overlooked, turns spent on another move, eager foundation play, no lookahead. A player
/// is stuck when two passes through the stock bring no card move; one who may take moves back
/// then returns to an earlier choice (any, by chance) and plays something else there; a player
/// without takebacks, or out of them, has lost. A cap on moves ends the rest. Every choice the
/// player makes by chance is drawn from the seeded generator, so a (deal, skill, seed) always
/// plays the same game.
/// </summary>
internal sealed class SimulatedPlayer
{
    const int MaxActions = 4000;
    const int SafeUp = 100;
    const int WeakMove = 25;
    const int GoodFollowUp = 40;
    const int FollowUpWeight = 3;

    readonly SkillLevel skill;
    readonly List<Play> moves = new();
    readonly List<Play> seen = new();
    readonly List<Play> followMoves = new();
    readonly PlayoutTable scratch = new();
    readonly PlayoutTable table = new();

    public SimulatedPlayer(SkillLevel skill) => this.skill = skill;

    /// <summary>
    /// Plays the deal from its start; true when it was won: every card up, or none left face down
    /// nor in the stock and waste (the game plays such a table out by itself).
    /// </summary>
    public bool Play(PlayoutTable start, ulong seed) => Play(start, seed, null);

    /// <summary>
    /// As <see cref="Play(PlayoutTable, ulong)"/>, writing each move into <paramref name="record"/>
    /// (a takeback removes the moves it undoes).
    /// </summary>
    public bool Play(PlayoutTable start, ulong seed, List<Play>? record)
    {
        start.CopyTo(table);
        record?.Clear();
        var rng = new PlayoutRandom(seed);
        int drawsSinceMove = 0, takebacks = skill.Takebacks, choices = 0;
        Play? avoid = null;
        for (int action = 0; action < MaxActions; action++)
        {
            if (table.IsWon || table.FaceDownTotal == 0 && table.TalonCount == 0)
                return true;
            int pass = (table.TalonCount + table.DrawCount - 1) / table.DrawCount + 1;
            Play? m = null;
            bool stuck = drawsSinceMove > 2 * pass;
            if (!stuck)
            {
                m = Choose(ref rng, drawsSinceMove >= pass || table.TalonCount == 0, avoid, out bool realChoice);
                avoid = null;
                stuck = m == null && table.TalonCount == 0;
                if (m != null && realChoice)
                {
                    // Remember the table before a move that was a choice, so that a player who gets
                    // stuck can take it back and try something else.
                    if (choices == history.Count)
                        history.Add(new Choice(new PlayoutTable(), default, 0, 0));
                    var c = history[choices++];
                    table.CopyTo(c.Table);
                    history[choices - 1] = c with { Move = m.Value, DrawsSinceMove = drawsSinceMove, Recorded = record?.Count ?? 0 };
                }
            }
            if (stuck)
            {
                if (takebacks == 0 || choices == 0)
                    return false;
                takebacks--;
                choices = rng.Next(choices);
                var back = history[choices];
                back.Table.CopyTo(table);
                drawsSinceMove = back.DrawsSinceMove;
                avoid = back.Move;
                if (record != null)
                    record.RemoveRange(back.Recorded, record.Count - back.Recorded);
                continue;
            }
            if (m is not { } play)
            {
                play = new Play(PlayKind.Draw, -1, -1, 0);
                drawsSinceMove++;
            }
            else
            {
                drawsSinceMove = 0;
            }
            record?.Add(play);
            table.Apply(play);
        }
        return false;
    }

    /// <summary>A table before a chosen move, with what is needed to play on from it differently.</summary>
    readonly record struct Choice(PlayoutTable Table, Play Move, int DrawsSinceMove, int Recorded);

    readonly List<Choice> history = new();

    /// <summary>
    /// The card move to play, or null to draw. <paramref name="stockSeen"/>: a whole pass brought
    /// nothing. <paramref name="avoid"/>: the move taken back here. <paramref name="realChoice"/>:
    /// the move was picked over others or over drawing (not a safe card to the foundation).
    /// </summary>
    Play? Choose(ref PlayoutRandom rng, bool stockSeen, Play? avoid, out bool realChoice)
    {
        realChoice = false;
        table.CardMoves(moves);
        seen.Clear();
        foreach (var m in moves)
            if (m != avoid && rng.NextDouble() >= skill.Oversight)
                seen.Add(m);
        if (seen.Count == 0)
            return null;
        if (skill.Blunder > 0 && rng.NextDouble() < skill.Blunder)
        {
            realChoice = true;
            return seen[rng.Next(seen.Count)];
        }

        Play? best = null;
        int bestValue = 0, ties = 0, bestScore = 0;
        foreach (var m in seen)
        {
            int score = Score(table, m);
            if (score <= 0 || skill.Patient && score < WeakMove && !stockSeen)
                continue;
            int value = skill.Lookahead ? score + FollowUps(m) : score;
            if (value > bestValue)
            {
                best = m;
                bestValue = value;
                bestScore = score;
                ties = 1;
            }
            else if (value == bestValue && rng.Next(++ties) == 0)
            {
                best = m;
                bestScore = score;
            }
        }
        realChoice = best != null && bestScore < SafeUp;
        return best;
    }

    /// <summary>The player's priority for a move; 0 for a move that gains nothing.</summary>
    int Score(PlayoutTable t, Play m)
    {
        switch (m.Kind)
        {
            case PlayKind.WasteToFoundation:
                return IsSafeUp(t, t.WasteTop) ? SafeUp : skill.Eager ? 90 : 30;
            case PlayKind.ColumnToFoundation:
            {
                bool turns = t.Count(m.From) == t.Down(m.From) + 1 && t.Down(m.From) > 0;
                if (IsSafeUp(t, t.Top(m.From)))
                    return turns ? SafeUp + 5 : SafeUp;
                return skill.Eager ? 85 : turns ? 75 : 12;
            }
            case PlayKind.WasteToColumn:
                return SolverCard.Rank(t.WasteTop) == 13 ? 38 : 40;
            case PlayKind.ColumnToColumn:
            {
                int down = t.Down(m.From);
                if (m.Index == down)
                {
                    if (down > 0)
                        return 80 + down;
                    if (SolverCard.Rank(t.Card(m.From, m.Index)) == 13)
                        return 0;
                    return KingWaiting(t) ? 55 : 20;
                }
                return t.GoesUp(t.Card(m.From, m.Index - 1)) ? 45 : 0;
            }
            default:
                return 0;
        }
    }

    /// <summary>No card of the other colour one rank lower can still want this card to lie on.</summary>
    static bool IsSafeUp(PlayoutTable t, int card)
    {
        int rank = SolverCard.Rank(card);
        if (rank <= 2)
            return true;
        bool red = SolverCard.IsRed(card);
        for (int s = 0; s < 4; s++)
            if (SolverCard.IsRed(s * 13) != red && t.Foundation(s) < rank - 1)
                return false;
        return true;
    }

    /// <summary>A king the player can see that an empty column would serve: on the waste, or on top of face-down cards.</summary>
    static bool KingWaiting(PlayoutTable t)
    {
        if (t.WasteTop >= 0 && SolverCard.Rank(t.WasteTop) == 13)
            return true;
        for (int c = 0; c < 7; c++)
            if (t.Down(c) > 0 && t.Count(c) > t.Down(c) && SolverCard.Rank(t.Card(c, t.Down(c))) == 13)
                return true;
        return false;
    }

    /// <summary>
    /// Good moves open after <paramref name="m"/>, judged without knowing the card it turns over;
    /// a player who knows the talon also counts the cards in it that could then be played.
    /// </summary>
    int FollowUps(Play m)
    {
        table.CopyTo(scratch);
        scratch.Apply(m, reveal: false);
        scratch.CardMoves(followMoves);
        int n = 0;
        foreach (var f in followMoves)
            if (Score(scratch, f) >= GoodFollowUp)
                n += FollowUpWeight;
        if (skill.KnowsTalon)
        {
            for (int i = 0; i < scratch.TalonCount; i++)
            {
                int card = scratch.TalonCard(i);
                if (card == scratch.WasteTop)
                    continue;
                bool playable = scratch.GoesUp(card);
                for (int to = 0; to < 7 && !playable; to++)
                    playable = !scratch.IsEmpty(to) && scratch.Accepts(to, card);
                if (playable)
                    n++;
            }
        }
        return n;
    }
}
