/*
 * Checks the rule functions of game.rules.Klondike: canMove, canDraw and isSafeToFoundation. The
 * test data describes a position as text, which is pasted into a Lua chunk and built there by the
 * Fixture module, so no game object or history is involved. Both canMove and canDraw answer with a
 * boolean first and explain a refusal with a sentence, and the tests pin that wording.
 */
namespace Content.Tests;

/// <summary>The rules' one "may I / why not" function over a table of positions.</summary>
public sealed class KlondikeRulesTests : IDisposable
{
    readonly PureLua _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// position and opts are Lua source, not values, so opts is given as a table literal or left as
    /// "nil" for the default rules. Of the three braces around position, the inner two insert the
    /// text and the outer one remains as the Lua table's brace.
    /// </summary>
    object?[] CanMove(string position, string from, int index, string to, string opts = "nil") => _lua.Run($$"""
        local F = require("Fixture")
        local K = require("game.rules.Klondike")
        return K.canMove(F.position{{{position}}}, "{{from}}", {{index}}, "{{to}}", {{opts}})
        """);

    /// <summary>
    /// An underscore marks a face-down card and the index counts from 1 at the bottom of the pile.
    /// Moving index 1 of '8h 6c' onto 9s shows that the whole run is checked: 8h alone would fit,
    /// but 6c does not follow it. Kings have two separate refusals, one for another card on an
    /// empty column and one for a king on an occupied column.
    /// </summary>
    [Theory]
    // Columns: down by one, colours alternating; a king only on an empty column.
    [InlineData("t1 = '_Kc 8s', t2 = '7h'", "t2", 1, "t1", null)]
    [InlineData("t1 = '8s', t2 = '_4c 7h 6c'", "t2", 2, "t1", null)]
    [InlineData("t1 = '8s', t2 = '7c'", "t2", 1, "t1", "A 7 of clubs goes on a red 8")]
    [InlineData("t1 = '9s', t2 = '7h'", "t2", 1, "t1", "A 7 of hearts goes on a black 8")]
    [InlineData("t1 = '9d', t2 = '8h'", "t2", 1, "t1", "An 8 of hearts goes on a black 9")]
    [InlineData("t2 = 'Kh'", "t2", 1, "t1", null)]
    [InlineData("waste = 'Qh'", "waste", 1, "t1", "Only a king can go on an empty column")]
    [InlineData("t1 = 'Qs', waste = 'Kh'", "waste", 1, "t1", "A king can only go on an empty column")]
    [InlineData("t1 = '8s', t2 = '_7h'", "t2", 1, "t1", "That card is face down")]
    [InlineData("t1 = '_8s', t2 = '7h'", "t2", 1, "t1", "That column's top card is face down")]
    [InlineData("t1 = '9s', t2 = '8h 6c'", "t2", 1, "t1", "Those cards are not in sequence")]
    // Foundations: by suit from the ace, one card at a time.
    [InlineData("t1 = 'Ah'", "t1", 1, "f3", null)]
    [InlineData("f2 = 'Ah 2h', waste = '3h'", "waste", 1, "f2", null)]
    [InlineData("t1 = '2h'", "t1", 1, "f1", "Only an ace can start a foundation")]
    [InlineData("f1 = 'Ah', waste = '2d'", "waste", 1, "f1", "Foundations build up by suit from the ace")]
    [InlineData("f1 = 'Ah', waste = '3h'", "waste", 1, "f1", "Foundations build up by suit from the ace")]
    [InlineData("f1 = 'Ah', t1 = '3s 2h'", "t1", 1, "f1", "Only the top card can go to a foundation")]
    [InlineData("f1 = 'Ah 2h', t1 = '4c'", "f1", 2, "t1", "A 2 of hearts goes on a black 3")]
    [InlineData("f1 = 'Ah 2h', t1 = '3c'", "f1", 2, "t1", null)]
    [InlineData("f1 = 'Ah 2h', t1 = '3c'", "f1", 1, "t1", "Only the top card of a foundation can be moved")]
    // Stock and waste.
    [InlineData("waste = 'Kh Qs'", "waste", 1, "t1", "Only the top card of the waste can be moved")]
    [InlineData("stock = 'Kh'", "stock", 1, "t1", "Tap the stock to turn its cards")]
    [InlineData("t1 = 'Kh'", "t1", 1, "stock", "Cards can't go back to the stock")]
    [InlineData("t1 = 'Kh'", "t1", 1, "waste", "Cards can't go on the waste")]
    // Bad arguments are refusals, not errors.
    [InlineData("t1 = 'Kh'", "t1", 2, "t2", "There is no card there")]
    [InlineData("t1 = 'Kh'", "t1", 0, "t2", "There is no card there")]
    [InlineData("t1 = 'Kh'", "t1", 1, "t9", "There is no such pile")]
    [InlineData("t1 = 'Kh'", "t1", 1, "t1", "The cards are already there")]
    public void A_move_is_allowed_or_refused_with_its_reason(string position, string from, int index, string to, string? reason)
    {
        var result = CanMove(position, from, index, to);

        // An allowed move returns true alone, with no second value, so the two outcomes differ in
        // length as well as content.
        if (reason == null)
            Assert.Equal([true], result);
        else
            Assert.Equal([false, reason], result);
    }

    [Fact]
    public void Cards_may_come_off_the_foundation_unless_the_option_forbids_it()
    {
        // The same position is used for both calls, so the option alone decides the answer.
        // Leaving it out allows the move, as the 2h onto 3c case above shows.
        const string position = "f1 = 'Ah 2h', t1 = '3c'";

        Assert.Equal([true], CanMove(position, "f1", 2, "t1", "{ foundationBack = true }"));
        Assert.Equal([false, "Cards can't come back off the foundations"], CanMove(position, "f1", 2, "t1", "{ foundationBack = false }"));
    }

    /// <summary>
    /// passesUsed includes the pass in progress: with a limit of 3, a recycle is allowed at 2 and
    /// refused at 3. The limit matters only once the stock is empty, so a card still in it can be
    /// drawn on the last pass. With the stock and waste both empty the answer is that the stock is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("stock = '5c'", "nil", 1, "true draw")]
    [InlineData("waste = '5c'", "nil", 9, "true recycle")]
    [InlineData("waste = '5c'", "3", 2, "true recycle")]
    [InlineData("waste = '5c'", "3", 3, "false No more passes through the stock")]
    [InlineData("waste = '5c'", "1", 1, "false No more passes through the stock")]
    [InlineData("stock = '5c'", "1", 1, "true draw")]
    [InlineData("t1 = '5c'", "nil", 1, "false The stock is empty")]
    public void Drawing_recycles_while_passes_remain(string position, string passes, int passesUsed, string expected)
    {
        // The second result names the action, "draw" or "recycle", when the first is true, and
        // holds the reason when it is false.
        var result = _lua.Run($$"""
            local F = require("Fixture")
            local K = require("game.rules.Klondike")
            local ok, why = K.canDraw(F.position{{{position}}}, { passes = {{passes}}, passesUsed = {{passesUsed}} })
            return tostring(ok) .. " " .. why
            """);

        Assert.Equal(expected, result[0]);
    }

    /// <summary>
    /// 5c is safe once both red fours are up; with diamonds only at 3d it is not, since 4d may
    /// still need a black five to rest on. Aces and twos are safe on an empty table. The answer
    /// does not say that the card fits: 2s counts as safe with no ace of spades up, so a caller
    /// must check the move separately.
    /// </summary>
    [Theory]
    [InlineData("", "Ah", true)]
    [InlineData("", "2s", true)]
    [InlineData("f1 = 'Ah 2h', f2 = 'Ac'", "3s", false)]
    [InlineData("f1 = 'Ah 2h', f2 = 'Ad 2d'", "3s", true)]
    [InlineData("f1 = 'Ah 2h 3h 4h', f2 = 'Ad 2d 3d'", "5c", false)]
    [InlineData("f1 = 'Ah 2h 3h 4h', f2 = 'Ad 2d 3d 4d'", "5c", true)]
    public void A_card_is_safe_to_send_up_when_both_lower_cards_of_the_other_colour_are_up(string position, string card, bool safe)
    {
        var result = _lua.Value($$"""
            local F = require("Fixture")
            local K = require("game.rules.Klondike")
            return K.isSafeToFoundation(F.position{{{position}}}, F.card("{{card}}"))
            """);

        Assert.Equal(safe, result);
    }
}
