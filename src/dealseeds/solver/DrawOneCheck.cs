namespace Decklore;

/// <summary>
/// What a draw-3 search has learnt of its positions played with draw 1. Every draw-3 line is a
/// draw-1 line, so a position lost with draw 1 is lost with draw 3; and on the draw-3 deals that are
/// hard to decide, nearly every position the search meets past its first moves is lost with draw 1
/// (sampled every 2,000 positions over deals 4, 57, 260, 289, 400, 627, 877 and 956: 1,500 or more
/// of 1,501 each), most in a few hundred draw-1 positions. The draw-3 search asks about each
/// position it enters (see <c>KlondikeSearch.LostWithDrawOne</c>) and leaves the lost ones at once.
///
/// The answers are kept, as draw-1 keys (the waste sizes of one set of cards share a key):
/// - lost: when a draw-1 search runs out of positions without a win, everything it entered is
///   reachable from its lost start, so lost too. A search that wins or is cut short still proves
///   the strongly connected components it finished (Tarjan's lowlinks): a finished position whose
///   moves lead only to lost positions and into its own component is lost, while one that led back
///   to a position still open on the path is not proved by being finished;
/// - won: the positions on a winning draw-1 line, which end later draw-1 searches that meet them;
/// - undecided: starts a search of the full allowance could not decide, not asked again.
/// </summary>
internal sealed class DrawOneCheck
{
    /// <summary>Draw-1 positions one question may search.</summary>
    internal const long Cap = 1 << 16;

    internal readonly KlondikeSearch Search = new();
    // Keyed by the draw-1 search's own keys, taken after its forced moves.
    internal readonly VisitedSet Lost = new();
    internal readonly VisitedSet Won = new();
    internal readonly VisitedSet Undecided = new();
    // Keyed by the cards as the draw-3 search has them, before any draw-1 forced move, so that most
    // questions are answered without setting a search up.
    internal readonly VisitedSet AskedLost = new();
    internal readonly VisitedSet AskedOpen = new();

    internal DrawOneCheck() => Search.JournalVisited();

    /// <summary>Forgets everything: keys hold talon indices, so they are only good for one loaded position.</summary>
    internal void Reset()
    {
        Lost.Clear();
        Won.Clear();
        Undecided.Clear();
        AskedLost.Clear();
        AskedOpen.Clear();
    }
}
