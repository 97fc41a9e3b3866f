using Decklore;

namespace Decklore.Tests.Solver;

public class SolverTests
{
    static readonly SolverOptions Draw1 = new() { DrawCount = 1, NodeLimit = 2_000_000 };
    static readonly SolverOptions Draw3 = new() { DrawCount = 3, NodeLimit = 2_000_000 };

    static int Card(int suit, int rank) => suit * 13 + rank - 1;

    /// <summary>
    /// Every card comes out in rank order, clubs-diamonds-hearts-spades within a rank: the first 24
    /// in the stock, the rest in columns that run from the latest card at the bottom to the
    /// earliest on top. Each card is safe when it is wanted, so the game is won by forced moves.
    /// </summary>
    internal static int[] ForcedOnlyDeal()
    {
        var order = new int[52];
        for (int i = 0; i < 52; i++)
            order[i] = Card(i % 4, i / 4 + 1);
        var deal = new int[52];
        for (int n = 0; n < 24; n++)
            deal[DealLayout.StockIndex(n)] = order[n];
        int next = 51;
        for (int c = 6; c >= 0; c--)
        {
            var indices = DealLayout.ColumnIndices(c);
            for (int row = 0; row < indices.Count; row++)
                deal[indices[row]] = order[next--];
        }
        return deal;
    }

    /// <summary>
    /// Tops 2♣ 2♠ 2♦ 2♥ 7♣ 7♠ 7♦; every ace and six face down; the stock holds 7♥ and eights to
    /// kings. Nothing fits anywhere and no column can empty: no move at all.
    /// </summary>
    internal static int[] BlockedDeal()
    {
        int[] tops = [Card(0, 2), Card(3, 2), Card(1, 2), Card(2, 2), Card(0, 7), Card(3, 7), Card(1, 7)];
        var hidden = new List<int>();
        for (int s = 0; s < 4; s++)
            hidden.AddRange([Card(s, 1), Card(s, 6), Card(s, 3), Card(s, 4), Card(s, 5)]);
        hidden.Add(Card(0, 8));
        var stock = Enumerable.Range(0, 52).Where(c => !tops.Contains(c) && !hidden.Contains(c)).ToList();
        Assert.Equal(21, hidden.Count);
        Assert.Equal(24, stock.Count);
        var deal = new int[52];
        int h = 0;
        for (int c = 0; c < 7; c++)
        {
            var indices = DealLayout.ColumnIndices(c);
            for (int row = 0; row < indices.Count - 1; row++)
                deal[indices[row]] = hidden[h++];
            deal[indices[^1]] = tops[c];
        }
        for (int n = 0; n < 24; n++)
            deal[DealLayout.StockIndex(n)] = stock[n];
        return deal;
    }

    /// <summary>
    /// A random deal with 5♥ on top of the last column and, face down under it, both black sixes
    /// (the only cards it could move onto) and 3♥ (so it cannot go up either): those face-down
    /// cards can never be turned, though the rest of the deal still has moves.
    /// </summary>
    internal static int[] SelfBlockedDeal()
    {
        var deal = SolverCard.FromPile(RandomPile.Decode(1));
        var column = DealLayout.ColumnIndices(6);
        void Put(int card, int index)
        {
            int at = Array.IndexOf(deal, card);
            (deal[at], deal[index]) = (deal[index], deal[at]);
        }
        Put(Card(2, 5), column[6]);
        Put(Card(0, 6), column[0]);
        Put(Card(3, 6), column[1]);
        Put(Card(2, 3), column[2]);
        return deal;
    }

    public static TheoryData<string, int, SolverVerdict> KnownDeals => new()
    {
        { "forced", 1, SolverVerdict.Winnable },
        { "forced", 3, SolverVerdict.Winnable },
        { "blocked", 1, SolverVerdict.Unwinnable },
        { "blocked", 3, SolverVerdict.Unwinnable },
        { "self-blocked", 1, SolverVerdict.Unwinnable },
        { "self-blocked", 3, SolverVerdict.Unwinnable },
        // Random deals; the unwinnable verdicts are pinned from exhaustive searches.
        { "random 1", 1, SolverVerdict.Winnable },
        { "random 1", 3, SolverVerdict.Winnable },
        { "random 2", 1, SolverVerdict.Winnable },
        { "random 3", 3, SolverVerdict.Winnable },
        { "random 34", 1, SolverVerdict.Winnable },
        { "random 34", 3, SolverVerdict.Unwinnable },
        { "random 54", 1, SolverVerdict.Unwinnable },
        { "random 54", 3, SolverVerdict.Unwinnable },
        // Once called unwinnable, when a draw-1 talon card went up only if a column's card could
        // follow it; its win needs 4♦ up from the talon first.
        { "random 59", 1, SolverVerdict.Winnable },
        // Wins that need a draw-1 talon card left uncovered for a while: covered only by a card
        // that comes back off a foundation after others have (597), or going up from the column
        // (976). A talon chain that had to end on a column's card lost both.
        { "random 597", 1, SolverVerdict.Winnable },
        // Once called unwinnable in both modes, when a card came back off a foundation only if a
        // card in reach could cover it.
        { "random 225", 1, SolverVerdict.Winnable },
        { "random 225", 3, SolverVerdict.Winnable },
        { "random 1267", 1, SolverVerdict.Winnable },
        { "random 2865", 3, SolverVerdict.Winnable },
        { "random 976", 1, SolverVerdict.Winnable },
        // Past the first run, so decided across restarts: won in a shuffled run (hundreds of
        // thousands of positions in the human order alone), or exhausted over several runs.
        { "random 454", 1, SolverVerdict.Winnable },
        { "random 691", 3, SolverVerdict.Winnable },
        { "random 319", 1, SolverVerdict.Unwinnable },
        { "random 24", 3, SolverVerdict.Unwinnable },
        // Once called unwinnable when a face-up card's run was taken to move off it before the
        // foundations could take the cards that freed the run.
        { "random 420", 1, SolverVerdict.Winnable },
        { "random 627", 1, SolverVerdict.Winnable },
        // Seen lost at the start once the dead-end test knows which face-up card holds which.
        { "random 511", 3, SolverVerdict.Unwinnable },
    };

    internal static int[] DealNamed(string name) => name switch
    {
        "forced" => ForcedOnlyDeal(),
        "blocked" => BlockedDeal(),
        "self-blocked" => SelfBlockedDeal(),
        _ => SolverCard.FromPile(RandomPile.Decode(double.Parse(name["random ".Length..]))),
    };

    [Theory]
    [MemberData(nameof(KnownDeals))]
    public void Deal_gets_its_known_verdict_and_every_winning_line_replays_to_a_won_game(string name, int draw, SolverVerdict expected)
    {
        var deal = DealNamed(name);
        var result = new KlondikeSolver().SolveDeal(deal, draw == 1 ? Draw1 : Draw3);

        AssertAnswer(deal, draw, expected, result);
    }

    /// <summary>The verdict is the expected one, and a winning line replays to a won game.</summary>
    internal static void AssertAnswer(int[] deal, int draw, SolverVerdict expected, SolveResult result)
    {
        Assert.Equal(expected, result.Verdict);
        if (expected != SolverVerdict.Winnable)
        {
            Assert.Empty(result.Moves);
            return;
        }
        var checker = MoveChecker.Deal(deal, draw);
        Assert.Null(checker.Replay(result.Moves));
        Assert.True(checker.IsWon, "the line ends before every card is on a foundation");
    }

    [Fact]
    public void Forced_only_deal_needs_no_choice()
    {
        var result = new KlondikeSolver().SolveDeal(ForcedOnlyDeal(), Draw1);

        Assert.Equal(SolverVerdict.Winnable, result.Verdict);
        Assert.Equal(52, result.ForcedMoves);
        Assert.Equal(0, result.DecisionPoints);
        Assert.Equal(52, result.Moves.Count(m => m.Kind is SolverMoveKind.TableauToFoundation or SolverMoveKind.WasteToFoundation));
    }

    [Theory]
    [InlineData(454, 1)]
    [InlineData(23, 3)]
    public void Search_with_restarts_gives_the_same_answer_every_time(int deal, int draw)
    {
        var options = draw == 1 ? Draw1 : Draw3;
        var solver = new KlondikeSolver();
        var first = solver.SolveDeal(RandomPile.Decode(deal), options);
        solver.SolveDeal(RandomPile.Decode(1), options);

        var again = solver.SolveDeal(RandomPile.Decode(deal), options);
        var fresh = new KlondikeSolver().SolveDeal(RandomPile.Decode(deal), options);

        Assert.True(first.Nodes > 1 << 15, "the deal is won in the first run, so it shows nothing about restarts");
        Assert.Equal(first.Nodes, again.Nodes);
        Assert.Equal(first.Moves, again.Moves);
        Assert.Equal(first.Nodes, fresh.Nodes);
        Assert.Equal(first.Moves, fresh.Moves);
    }

    [Fact]
    public void Blocked_deal_really_has_no_move()
    {
        Assert.False(MoveChecker.Deal(BlockedDeal(), 1).AnyMovePossible());
    }

    [Fact]
    public void Self_blocked_column_is_seen_at_once_although_moves_remain()
    {
        Assert.True(MoveChecker.Deal(SelfBlockedDeal(), 1).AnyMovePossible());

        var result = new KlondikeSolver().SolveDeal(SelfBlockedDeal(), Draw1);

        Assert.Equal(SolverVerdict.Unwinnable, result.Verdict);
        Assert.Equal(1, result.Nodes);
    }

    /// <summary>
    /// 5♥ lies on 6♠ and its other place, 6♣, is face down under 3♥ in the next column; 3♥ in turn
    /// could only lie on the black fours or go up after 2♥, all face down under 5♥. The next
    /// column's top, 8♦, can move onto 9♠, so no set of columns is blocked outright: the cards only
    /// stay stuck because each is freed one at a time, top down.
    /// </summary>
    internal static KlondikePosition BlockedInDepth()
    {
        var p = new KlondikePosition();
        p.FaceDown[0].AddRange([Card(0, 4), Card(3, 4), Card(2, 2), Card(3, 6)]);
        p.FaceUp[0].Add(Card(2, 5));
        p.FaceDown[1].AddRange([Card(0, 6), Card(2, 3)]);
        p.FaceUp[1].Add(Card(1, 8));
        p.FaceUp[2].Add(Card(3, 9));
        // Runs down from the kings keep the stock to 24 cards.
        int[][] runs =
        [
            [Card(3, 13), Card(2, 12), Card(3, 11), Card(2, 10)],
            [Card(1, 13), Card(0, 12), Card(1, 11), Card(0, 10), Card(1, 9)],
            [Card(0, 13), Card(1, 12), Card(0, 11), Card(1, 10), Card(0, 9), Card(2, 8)],
            [Card(2, 13), Card(3, 12), Card(2, 11), Card(3, 10), Card(2, 9), Card(0, 8)],
        ];
        for (int i = 0; i < runs.Length; i++)
            p.FaceUp[3 + i].AddRange(runs[i]);
        return WithRestInStock(p);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Cards_freed_only_top_down_are_seen_blocked_at_once(int draw)
    {
        var start = BlockedInDepth();
        Assert.True(MoveChecker.From(start, draw).AnyMovePossible());

        var result = new KlondikeSolver().Solve(start, draw == 1 ? Draw1 : Draw3);

        Assert.Equal(SolverVerdict.Unwinnable, result.Verdict);
        Assert.Equal(1, result.Nodes);
    }

    /// <summary>
    /// 7♥ could lie on 8♠, which is face up, but 8♠ holds 7♦, its twin: 7♦ could only move off
    /// onto 8♣ or up after 6♦, and both lie face down under 7♥, as does 6♥. So 7♥ never leaves,
    /// though cards from the stock still fit on the other columns. (Some clubs and spades are up
    /// to keep the stock to 24 cards.)
    /// </summary>
    internal static KlondikePosition TwinHoldsTheOnlyPlace()
    {
        var p = new KlondikePosition();
        p.FaceDown[0].AddRange([Card(0, 8), Card(1, 6), Card(2, 6)]);
        p.FaceUp[0].Add(Card(2, 7));
        p.FaceUp[1].AddRange([Card(2, 9), Card(3, 8), Card(1, 7)]);
        p.FaceUp[2].AddRange([Card(3, 13), Card(2, 12), Card(3, 11), Card(2, 10), Card(3, 9)]);
        p.FaceUp[3].AddRange([Card(2, 13), Card(3, 12), Card(2, 11), Card(3, 10)]);
        p.FaceUp[4].AddRange([Card(0, 13), Card(1, 12), Card(0, 11), Card(1, 10), Card(0, 9)]);
        p.Foundation[0] = 4;
        p.Foundation[3] = 3;
        return WithRestInStock(p);
    }

    /// <summary>The same with 6♦ up already: 7♦ goes up, and 7♥ can take its place.</summary>
    internal static KlondikePosition TwinMovesOffTheOnlyPlace()
    {
        var p = TwinHoldsTheOnlyPlace();
        p.FaceDown[0].Remove(Card(1, 6));
        p.Stock.RemoveAll(c => c / 13 == 1 && c % 13 < 6);
        p.Foundation[1] = 6;
        p.Validate();
        return p;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Card_whose_only_place_holds_its_twin_for_good_is_seen_stuck_at_once(int draw) =>
        AssertLostAtOnceButWonWhenFreed(TwinHoldsTheOnlyPlace(), TwinMovesOffTheOnlyPlace(), draw);

    /// <summary>A position with moves left is lost at its first node; its variant with the block lifted is won by a line that replays.</summary>
    static void AssertLostAtOnceButWonWhenFreed(KlondikePosition stuck, KlondikePosition free, int draw)
    {
        var options = draw == 1 ? Draw1 : Draw3;
        Assert.True(MoveChecker.From(stuck, draw).AnyMovePossible());

        var lost = new KlondikeSolver().Solve(stuck, options);
        var won = new KlondikeSolver().Solve(free, options);

        Assert.Equal(SolverVerdict.Unwinnable, lost.Verdict);
        Assert.Equal(1, lost.Nodes);
        Assert.Equal(SolverVerdict.Winnable, won.Verdict);
        var checker = MoveChecker.From(free, draw);
        Assert.Null(checker.Replay(won.Moves));
        Assert.True(checker.IsWon);
    }

    /// <summary>
    /// J♦ lies on Q♠ face down, so it can only leave onto Q♣ (or up, after 6♦, face down under
    /// it), and Q♣ from the stock only onto K♦, since K♥ lies under Q♠ too. Then Q♠ has nowhere
    /// to go: K♦ holds Q♣, which can neither go up (5♣ is under Q♠) nor move to K♥, and Q♠ cannot
    /// go up either (5♠ is under it). K♦ is free now, so only a test that sees Q♣ taking it first
    /// finds the position lost.
    /// </summary>
    internal static KlondikePosition TwinTakesThePlaceFirst(bool otherKingFree)
    {
        var p = new KlondikePosition();
        if (otherKingFree)
            p.FaceUp[6].Add(Card(2, 13));
        else
            p.FaceDown[0].Add(Card(2, 13));
        p.FaceDown[0].AddRange([Card(0, 5), Card(1, 6), Card(3, 5), Card(3, 12)]);
        p.FaceUp[0].Add(Card(1, 11));
        p.FaceUp[1].Add(Card(1, 13));
        p.FaceUp[2].AddRange([Card(3, 13), Card(2, 12), Card(3, 11), Card(2, 10), Card(3, 9)]);
        p.FaceUp[3].AddRange([Card(0, 13), Card(1, 12), Card(0, 11), Card(1, 10), Card(0, 9), Card(1, 8)]);
        p.Foundation[2] = 9;
        p.Foundation[3] = 4;
        return WithRestInStock(p);
    }

    /// <summary>
    /// 9♥ lies face down under its twin 9♦, which leaves first and can only go onto T♠ (T♣ is
    /// under 9♥ too, and 8♦ as well, so 9♦ cannot go up). 9♥ then finds T♠ taken for good, and
    /// cannot go up either (8♥ is under it).
    /// </summary>
    internal static KlondikePosition TwinAboveTakesThePlace(bool otherTenFree)
    {
        var p = new KlondikePosition();
        if (otherTenFree)
            p.FaceUp[6].Add(Card(0, 10));
        else
            p.FaceDown[0].Add(Card(0, 10));
        p.FaceDown[0].AddRange([Card(1, 8), Card(2, 8), Card(2, 9)]);
        p.FaceUp[0].Add(Card(1, 9));
        p.FaceUp[1].Add(Card(3, 10));
        p.FaceUp[2].AddRange([Card(3, 13), Card(2, 12), Card(3, 11), Card(1, 10), Card(3, 9)]);
        p.FaceUp[3].AddRange([Card(2, 13), Card(3, 12), Card(2, 11)]);
        p.FaceUp[4].AddRange([Card(0, 13), Card(1, 12), Card(0, 11), Card(2, 10), Card(0, 9)]);
        p.FaceUp[5].AddRange([Card(1, 13), Card(0, 12), Card(1, 11)]);
        p.Foundation[0] = 3;
        p.Foundation[3] = 5;
        return WithRestInStock(p);
    }

    public static TheoryData<string, int> TwinTakesThePlaceCases => new()
    {
        { "fits above", 1 },
        { "fits above", 3 },
        { "twin above", 1 },
        { "twin above", 3 },
    };

    [Theory]
    [MemberData(nameof(TwinTakesThePlaceCases))]
    public void Card_whose_twin_must_take_its_only_place_first_is_seen_stuck_at_once(string layout, int draw)
    {
        KlondikePosition Layout(bool free) =>
            layout == "fits above" ? TwinTakesThePlaceFirst(otherKingFree: free) : TwinAboveTakesThePlace(otherTenFree: free);
        AssertLostAtOnceButWonWhenFreed(Layout(free: false), Layout(free: true), draw);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Position_in_play_is_solved_from_where_it_stands(int draw)
    {
        var deal = SolverCard.FromPile(RandomPile.Decode(1));
        var options = draw == 1 ? Draw1 : Draw3;
        var solver = new KlondikeSolver();
        var first = solver.SolveDeal(deal, options);
        Assert.Equal(SolverVerdict.Winnable, first.Verdict);

        // Play part of the line, including some draws, then ask again from there.
        var checker = MoveChecker.Deal(deal, draw);
        Assert.Null(checker.Replay(first.Moves.Take(first.Moves.Count / 3)));
        var inPlay = checker.ToPosition();
        Assert.True(inPlay.Waste.Count > 0 || inPlay.Foundation.Sum() > 0);

        var again = solver.Solve(inPlay, options);

        Assert.Equal(SolverVerdict.Winnable, again.Verdict);
        Assert.Null(checker.Replay(again.Moves));
        Assert.True(checker.IsWon);
    }

    /// <summary>
    /// 4♥ covers the last face-down card, A♥, and both black fives are on their foundations: the
    /// only way on is to take 5♣ or 5♠ back down onto 6♦ and move 4♥ onto it.
    /// </summary>
    internal static KlondikePosition NeedsCardBackOffFoundation()
    {
        var p = new KlondikePosition();
        p.Foundation[0] = 5; // clubs A-5
        p.Foundation[1] = 3; // diamonds A-3
        p.Foundation[3] = 5; // spades A-5
        p.FaceDown[0].Add(Card(2, 1));
        p.FaceUp[0].Add(Card(2, 4));
        p.FaceUp[1].Add(Card(1, 6));
        p.FaceUp[2].AddRange([Card(0, 13), Card(1, 12), Card(0, 11), Card(1, 10), Card(0, 9), Card(1, 8)]);
        p.FaceUp[3].AddRange([Card(3, 13), Card(2, 12), Card(3, 11), Card(2, 10), Card(3, 9), Card(2, 8)]);
        return WithRestInStock(p);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Card_comes_back_off_a_foundation_when_the_win_needs_it(int draw)
    {
        var start = NeedsCardBackOffFoundation();
        var result = new KlondikeSolver().Solve(start, draw == 1 ? Draw1 : Draw3);

        Assert.Equal(SolverVerdict.Winnable, result.Verdict);
        Assert.Contains(result.Moves, m => m.Kind == SolverMoveKind.FoundationToTableau);
        var checker = MoveChecker.From(start, draw);
        Assert.Null(checker.Replay(result.Moves));
        Assert.True(checker.IsWon);
    }

    /// <summary>
    /// 6♥ covers 5♥ and the other eights, face down; both black sevens are on their foundations and
    /// 8♥ is in the stock: the only way on is to lay 8♥ from the stock (on 9♣, or at the end of a run
    /// built down from a king), bring a black seven down onto it and move 6♥ there. The eight is laid
    /// out for a card that only a foundation can give.
    /// </summary>
    internal static KlondikePosition NeedsTalonCardCoveredFromFoundation()
    {
        var p = new KlondikePosition();
        p.Foundation[0] = 7; // clubs A-7
        p.Foundation[1] = 7; // diamonds A-7
        p.Foundation[2] = 4; // hearts A-4
        p.Foundation[3] = 7; // spades A-7
        // The other eights lie face down too, so no foundation can go on up and empty a column.
        p.FaceDown[0].AddRange([Card(1, 8), Card(3, 8), Card(0, 8), Card(2, 5)]);
        p.FaceUp[0].Add(Card(2, 6));
        p.FaceUp[1].Add(Card(0, 9));
        for (int s = 0; s < 4; s++)
            p.FaceUp[2 + s].Add(Card(s, 13));
        return WithRestInStock(p);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Stock_card_is_laid_out_for_a_card_off_a_foundation(int draw)
    {
        var start = NeedsTalonCardCoveredFromFoundation();
        var result = new KlondikeSolver().Solve(start, draw == 1 ? Draw1 : Draw3);

        Assert.Equal(SolverVerdict.Winnable, result.Verdict);
        Assert.Contains(result.Moves, m => m.Kind == SolverMoveKind.FoundationToTableau && SolverCard.Rank(m.Card) == 7);
        Assert.Contains(result.Moves, m => m.Kind == SolverMoveKind.WasteToTableau && m.Card == Card(2, 8));
        var checker = MoveChecker.From(start, draw);
        Assert.Null(checker.Replay(result.Moves));
        Assert.True(checker.IsWon);
    }

    [Fact]
    public void Budget_that_runs_out_answers_unknown()
    {
        var deal = RandomPile.Decode(2); // needs thousands of positions either way
        var solver = new KlondikeSolver();

        var byNodes = solver.SolveDeal(deal, new SolverOptions { DrawCount = 1, NodeLimit = 50 });
        var byTime = solver.SolveDeal(deal, new SolverOptions { DrawCount = 3, TimeLimit = TimeSpan.Zero });

        Assert.Equal(SolverVerdict.Unknown, byNodes.Verdict);
        Assert.Empty(byNodes.Moves);
        Assert.False(byNodes.IsDecided);
        Assert.Equal(SolverVerdict.Unknown, byTime.Verdict);
    }

    /// <summary>
    /// Deals lost with draw 3 whose draw-3 space takes millions of positions to exhaust, but whose
    /// draw-1 space (every draw-3 line is a draw-1 line) a few thousand.
    /// </summary>
    [Theory]
    [InlineData(423)]
    [InlineData(340)]
    public void Draw_3_deal_lost_with_draw_1_is_proved_lost_through_it(int dealNumber)
    {
        var position = KlondikePosition.FromPile(RandomPile.Decode(dealNumber));
        var options = new SolverOptions { DrawCount = 3, NodeLimit = 300_000 };

        var draw3Alone = new KlondikeSearch().Solve(position, options);
        var result = new KlondikeSolver().Solve(position, options);

        Assert.Equal(SolverVerdict.Unknown, draw3Alone.Verdict);
        Assert.Equal(SolverVerdict.Unwinnable, result.Verdict);
        Assert.InRange(result.Nodes, KlondikeSolver.QuickNodes, options.NodeLimit);
    }

    [Fact]
    public void Pile_and_card_numbers_give_the_same_answer()
    {
        var pile = RandomPile.Decode(3);
        var solver = new KlondikeSolver();

        var fromPile = solver.SolveDeal(pile, Draw1);
        var fromCards = solver.SolveDeal(SolverCard.FromPile(pile), Draw1);

        Assert.Equal(fromCards.Moves, fromPile.Moves);
        Assert.Equal(AsciiPile.Encode(pile), SolverCard.ToLetters(SolverCard.FromPile(pile)));
    }

    [Fact]
    public void Bad_input_is_refused_with_the_rule_it_breaks()
    {
        var solver = new KlondikeSolver();
        var deal = SolverCard.FromPile(RandomPile.Decode(1));
        var twice = (int[])deal.Clone();
        twice[5] = twice[6];
        var badColumn = KlondikePosition.FromDeal(deal);
        badColumn.FaceUp[6].Add(badColumn.FaceUp[6][0]);
        badColumn.FaceUp[6].RemoveAt(0);
        (badColumn.FaceUp[5], badColumn.FaceUp[6]) = (badColumn.FaceUp[6], badColumn.FaceUp[5]);
        badColumn.FaceUp[0].Add(badColumn.Stock[0]);
        badColumn.Stock.RemoveAt(0);

        Assert.Throws<ArgumentOutOfRangeException>(() => solver.SolveDeal(deal, new SolverOptions { DrawCount = 2 }));
        Assert.Contains("twice", Assert.Throws<ArgumentException>(() => solver.SolveDeal(twice, Draw1)).Message);
        Assert.Contains("alternating", Assert.Throws<ArgumentException>(() => solver.Solve(badColumn, Draw1)).Message);
    }

    /// <summary>Puts every card the position does not place yet into the stock, in card order.</summary>
    private static KlondikePosition WithRestInStock(KlondikePosition p)
    {
        var placed = new HashSet<int>(p.FaceDown.SelectMany(d => d).Concat(p.FaceUp.SelectMany(u => u)));
        for (int s = 0; s < 4; s++)
            for (int r = 1; r <= p.Foundation[s]; r++)
                placed.Add(Card(s, r));
        p.Stock.AddRange(Enumerable.Range(0, 52).Where(c => !placed.Contains(c)));
        p.Validate();
        return p;
    }
}
