using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Decklore;

public sealed class NormalPile
{
    /// <summary>The deal as compact JSON: <c>seed</c> is the first run of digits in <paramref name="seedId"/> (0 when it has none).</summary>
    public static string Encode(Pile pile, string? seedId)
    {
        var buffer = new ArrayBufferWriter<byte>(64 + pile.Cards.Count * 5);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("seed", SeedNumber(seedId));
            if (seedId is null)
                w.WriteNull("seedId");
            else
                w.WriteString("seedId", seedId);
            w.WriteStartArray("seedStrArr");
            Span<char> two = stackalloc char[2];
            foreach (var card in pile.Cards)
            {
                // Same text as NormalCard.ToString, without a string per card.
                int suit = (int)card.Suit;
                if (suit is >= 0 and <= 9)
                {
                    two[0] = (char)('0' + suit);
                    two[1] = NormalCard.rank[(int)card.Rank - 1];
                    w.WriteStringValue(two);
                }
                else
                {
                    w.WriteStringValue(NormalCard.ToString(card));
                }
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static Pile Decode(string json)
    {
        var data = JsonSerializer.Deserialize<NormalPileData>(json, SeedJson.Plain)
            ?? throw new JsonException("The deal document is the JSON null; it must be an object with a seedStrArr array.");
        return Decode(data);
    }

    /// <summary>One card per entry of <c>seedStrArr</c>, in order.</summary>
    public static Pile Decode(NormalPileData data)
    {
        var list = data.seedStrArr
            ?? throw new ArgumentException("The deal document has no seedStrArr; it must list the cards in normal notation.", nameof(data));
        var pile = new Pile();
        pile.Cards.Capacity = list.Count;
        foreach (var text in list)
            pile.Cards.Add(NormalCard.GetCard(text));
        return pile;
    }

    /// <summary>
    /// The first maximal run of ASCII digits parsed as a signed 64-bit number; 0 when there is none.
    /// A '-' that opens the text signs the number, so the id of a random deal from a negative
    /// number ("-7") gives back that number and replaying it gives the same deal.
    /// </summary>
    internal static long SeedNumber(string? seedId)
    {
        if (string.IsNullOrEmpty(seedId))
            return 0;
        int start = 0;
        while (start < seedId.Length && !char.IsAsciiDigit(seedId[start]))
            start++;
        if (start == seedId.Length)
            return 0;
        int end = start;
        while (end < seedId.Length && char.IsAsciiDigit(seedId[end]))
            end++;
        if (start == 1 && seedId[0] == '-')
            start = 0;
        // Throws OverflowException for a run past the 64-bit range.
        return long.Parse(seedId.AsSpan(start, end - start), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }
}
