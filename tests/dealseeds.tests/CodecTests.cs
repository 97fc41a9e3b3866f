/*
 * Checks the card and pile text codecs in both directions, along with the errors they raise on bad
 * input. Single cards are tested from a table of rows, and whole piles start from Alphabet, which
 * names all 52 cards once. AsciiPile serves as the reference: other pile formats are decoded and
 * then written as ASCII to compare with Alphabet.
 */
namespace Decklore.Tests;

public class CodecTests
{
    /// <summary>
    /// A card's position is suit * 13 + rank - 1, so A to M are clubs, N to Z diamonds, a to m
    /// hearts and n to z spades.
    /// </summary>
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    // codec, text, suit, rank: each row is decoded and, when the card is valid, encoded back.
    public static TheoryData<string, string, ESuit, ERank> Cards => new()
    {
        { "ascii", "A", ESuit.CLUBS, ERank.ACE },
        { "ascii", "M", ESuit.CLUBS, ERank.KING },
        { "ascii", "N", ESuit.DIAMONDS, ERank.ACE },
        { "ascii", "a", ESuit.HEARTS, ERank.ACE },
        { "ascii", "z", ESuit.SPADES, ERank.KING },
        { "ascii", "?", ESuit.CLUBS, ERank.EMPTY },
        { "ascii", "1", ESuit.CLUBS, ERank.EMPTY },
        { "normal", "0K", ESuit.CLUBS, ERank.KING },
        { "normal", "30", ESuit.SPADES, ERank.TEN },
        { "normal", "21", ESuit.HEARTS, ERank.ACE },
        { "normal", "1J", ESuit.DIAMONDS, ERank.JACK },
        { "normal", "2X", ESuit.HEARTS, ERank.EMPTY },
        { "number", "011", ESuit.CLUBS, ERank.ACE },
        { "number", "103", ESuit.HEARTS, ERank.TEN },
        { "number", "134", ESuit.SPADES, ERank.KING },
    };

    /// <summary>
    /// The normal form is a suit digit from 0 and then a rank character, so "30" is the ten of
    /// spades. The number form is a two-digit rank and then a suit digit from 1, so "103" is the
    /// ten of hearts. Unreadable text gives rank EMPTY instead of an exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cards))]
    public void Card_texts_decode_and_encode_back(string codec, string text, ESuit suit, ERank rank)
    {
        Card card = codec switch
        {
            "ascii" => AsciiCard.GetCard(text),
            "normal" => NormalCard.GetCard(text),
            _ => NumberCard.GetCard(text),
        };
        Assert.Equal(suit, card.Suit);
        Assert.Equal(rank, card.Rank);
        // Rows with rank EMPTY end here, since such a card has no text to return to.
        if (!card.IsValid)
            return;
        string back = codec switch
        {
            "ascii" => AsciiCard.ToString(card),
            "normal" => NormalCard.ToString(card),
            _ => NumberCard.ToString(card),
        };
        Assert.Equal(text, back);
    }

    [Fact]
    public void Alphabet_decodes_suit_major_and_encodes_back()
    {
        var pile = AsciiPile.Decode(Alphabet);
        Assert.Equal(52, pile.Cards.Count);
        for (int p = 0; p < 52; p++)
        {
            // Position 27, the letter b, gives suit 27 / 13 = 2 (hearts) and rank 27 % 13 + 1 = 2.
            Assert.Equal((ESuit)(p / 13), pile.Cards[p].Suit);
            Assert.Equal((ERank)(p % 13 + 1), pile.Cards[p].Rank);
        }
        Assert.Equal(Alphabet, AsciiPile.Encode(pile));
        Assert.Equal("", AsciiPile.Encode(new Pile()));
        // Cuts the pile text into pieces of three characters to show that it is the card texts
        // joined in order, with no separator.
        Assert.Equal(pile.Cards.Select(NumberCard.ToString), Enumerable.Range(0, 52).Select(i => NumberPile.Encode(pile).Substring(i * 3, 3)));
    }

    [Fact]
    public void Tens_and_aces_have_their_normal_rank_characters()
    {
        foreach (ESuit suit in Enum.GetValues<ESuit>())
        {
            Assert.EndsWith("0", NormalCard.ToString(new Card(suit, ERank.TEN)));
            Assert.EndsWith("1", NormalCard.ToString(new Card(suit, ERank.ACE)));
        }
    }

    /// <summary>
    /// The minus counts in "-5" but not in "x-5", where the seed is the digit run 5. Of several
    /// runs the first wins, so "x7y8" gives 7. Null, empty or digitless ids give 0. idJson is the
    /// id as it must appear in the JSON, where null is unquoted.
    /// </summary>
    [Theory]
    [InlineData("123", "\"123\"", 123L)]
    [InlineData("abc", "\"abc\"", 0L)]
    [InlineData(null, "null", 0L)]
    [InlineData("", "\"\"", 0L)]
    [InlineData("x7y8", "\"x7y8\"", 7L)]
    [InlineData("d12", "\"d12\"", 12L)]
    [InlineData("-5", "\"-5\"", -5L)]
    [InlineData("x-5", "\"x-5\"", 5L)]
    [InlineData("-9223372036854775808", "\"-9223372036854775808\"", long.MinValue)]
    [InlineData("s9223372036854775807", "\"s9223372036854775807\"", long.MaxValue)]
    public void Encode_takes_the_seed_from_the_first_digit_run(string? seedId, string idJson, long seed)
    {
        var pile = new Pile();
        pile.Cards.Add(new Card(ESuit.CLUBS, ERank.KING));
        pile.Cards.Add(new Card(ESuit.SPADES, ERank.TEN));
        string json = NormalPile.Encode(pile, seedId);
        // Compares the exact text, so property order, spacing and card order are all fixed by this
        // test.
        Assert.Equal($"{{\"seed\":{seed},\"seedId\":{idJson},\"seedStrArr\":[\"0K\",\"30\"]}}", json);
    }

    [Fact]
    public void Encode_overflows_on_a_digit_run_past_64_bits()
    {
        // The number is one above long.MaxValue, the largest value accepted in the rows above.
        Assert.Throws<OverflowException>(() => NormalPile.Encode(new Pile(), "a9223372036854775808"));
    }

    [Fact]
    public void Normal_pile_round_trips_every_card()
    {
        var pile = AsciiPile.Decode(Alphabet);
        var back = NormalPile.Decode(NormalPile.Encode(pile, "d1"));
        Assert.Equal(Alphabet, AsciiPile.Encode(back));
    }

    [Fact]
    public void Normal_pile_decode_rejects_documents_without_cards()
    {
        // ThrowsAny is needed because System.Text.Json throws a subclass of JsonException for
        // malformed text, and Assert.Throws accepts just the exact type.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => NormalPile.Decode("not json"));
        // Valid JSON without the card array is an ArgumentException, whereas the literal null
        // below counts as a JSON error.
        Assert.Throws<ArgumentException>(() => NormalPile.Decode("{\"seed\":1}"));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => NormalPile.Decode("null"));
    }

    [Fact]
    public void Number_pile_needs_three_characters_per_card()
    {
        string text = NumberPile.Encode(AsciiPile.Decode(Alphabet));
        Assert.Equal(156, text.Length);
        Assert.Equal(Alphabet, AsciiPile.Encode(NumberPile.Decode(text)));
        // 155 characters leave an incomplete last card, and the decoder rejects the whole text
        // instead of dropping it.
        Assert.Throws<ArgumentException>(() => NumberPile.Decode(text[..155]));
        Assert.Throws<FormatException>(() => NumberCard.GetCard("ab1"));
    }

    [Fact]
    public void Invalid_cards_do_not_encode()
    {
        var empty = new Card(ESuit.HEARTS, ERank.EMPTY);
        // The two codecs report an EMPTY rank with different exception types, and callers may
        // depend on either.
        Assert.Throws<ArgumentOutOfRangeException>(() => AsciiCard.ToString(empty));
        Assert.Throws<IndexOutOfRangeException>(() => NormalCard.ToString(empty));
        // Suits run from 0 to 3, so 4 is the first value out of range; with an ace it would be
        // position 52, just past the alphabet.
        Assert.Throws<ArgumentOutOfRangeException>(() => AsciiCard.ToString(new Card((ESuit)4, ERank.ACE)));
    }
}
