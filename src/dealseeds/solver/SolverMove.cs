namespace Decklore;

public enum SolverMoveKind
{
    /// <summary>Turn one or three cards from the stock onto the waste.</summary>
    Draw = 0,
    /// <summary>Turn the whole waste back over as the stock.</summary>
    Recycle = 1,
    WasteToTableau = 2,
    WasteToFoundation = 3,
    TableauToFoundation = 4,
    TableauToTableau = 5,
    FoundationToTableau = 6,
}

/// <summary>
/// One move as a player makes it. Tableau columns are 0..6, foundations are numbered by suit
/// (<see cref="ESuit"/>). <see cref="Card"/> is the card moved (for a run, its bottom card; for a
/// draw, the card that ends on top of the waste; −1 for a recycle).
/// </summary>
public readonly record struct SolverMove(SolverMoveKind Kind, int From, int To, int Count, int Card)
{
    public override string ToString() => Kind switch
    {
        SolverMoveKind.Draw => $"draw ({(Card >= 0 ? SolverCard.Name(Card) : "-")})",
        SolverMoveKind.Recycle => "recycle",
        SolverMoveKind.WasteToTableau => $"{SolverCard.Name(Card)} waste->t{To}",
        SolverMoveKind.WasteToFoundation => $"{SolverCard.Name(Card)} waste->f",
        SolverMoveKind.TableauToFoundation => $"{SolverCard.Name(Card)} t{From}->f",
        SolverMoveKind.TableauToTableau => $"{SolverCard.Name(Card)}x{Count} t{From}->t{To}",
        SolverMoveKind.FoundationToTableau => $"{SolverCard.Name(Card)} f->t{To}",
        _ => Kind.ToString(),
    };
}
