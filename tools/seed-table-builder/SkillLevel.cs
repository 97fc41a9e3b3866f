namespace SeedTableBuilder;

/// <summary>
/// How well a simulated player plays. <see cref="Oversight"/> is the chance that a player misses a
/// given move this turn (it may see it the next time round), <see cref="Blunder"/> the chance that
/// a turn is spent on some other legal move than the one the player's priorities pick.
/// <see cref="Eager"/> players put every card on a foundation at once; the others keep a card
/// back while a card of the other colour may still need it. <see cref="Patient"/> players hold weak
/// moves (a card up early, a column emptied with no king to fill it) until a pass through the
/// stock has offered nothing better. <see cref="Lookahead"/> players compare moves by what they
/// open up next; <see cref="KnowsTalon"/> players also remember the stock's cards when they do.
/// <see cref="Takebacks"/> is how many times a stuck player may undo back to an earlier choice
/// and try another move there (the game offers undo; good players use it).
/// </summary>
internal sealed record SkillLevel(string Name, double Oversight, double Blunder, bool Eager, bool Patient, bool Lookahead, bool KnowsTalon, int Takebacks)
{
    public static readonly SkillLevel Novice = new("novice", 0.30, 0.05, Eager: true, Patient: false, Lookahead: false, KnowsTalon: false, Takebacks: 0);
    public static readonly SkillLevel Casual = new("casual", 0.15, 0.02, Eager: false, Patient: false, Lookahead: false, KnowsTalon: false, Takebacks: 0);
    public static readonly SkillLevel Steady = new("steady", 0.06, 0.01, Eager: false, Patient: true, Lookahead: true, KnowsTalon: false, Takebacks: 2);
    public static readonly SkillLevel Expert = new("expert", 0.04, 0.005, Eager: false, Patient: true, Lookahead: true, KnowsTalon: true, Takebacks: 24);

    /// <summary>The players every deal is graded by, weakest first.</summary>
    public static readonly IReadOnlyList<SkillLevel> All = [Novice, Casual, Steady, Expert];
}
