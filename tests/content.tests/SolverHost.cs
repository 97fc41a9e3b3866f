/*
 * Lets Lua scripts call the C# solver through global functions that take and return plain text and
 * numbers. Register must run on a state before its scripts use them.
 */
using Decklore;
using NLua;

namespace Content.Tests;

/// <summary>The C# solver service's answers, handed to a plain Lua state as global functions.</summary>
public static class SolverHost
{
    /// <summary>
    /// Shared by Answer and Prove across tests, whereas each post-mortem gets a solver of its own.
    /// </summary>
    static readonly PositionSolver solver = new();

    public static void Register(Lua lua)
    {
        // Dropping "Of" exposes PostMortemOf as SolverHost_PostMortem. GetMethod finds public
        // methods by name, so these must stay public and without overloads.
        foreach (var name in new[] { nameof(Answer), nameof(PostMortemOf), nameof(Prove), nameof(Deal) })
            lua.RegisterFunction("SolverHost_" + name.Replace("Of", ""), typeof(SolverHost).GetMethod(name));
    }

    public static string Answer(string position) => solver.Answer(position, TimeSpan.FromSeconds(5)).ToText();

    /// <summary>
    /// Expects one position text per line.
    /// </summary>
    public static string PostMortemOf(string lines) =>
        PostMortem.Run(new PositionSolver(), lines.Split('\n'), TimeSpan.FromSeconds(10)).ToText();

    public static string Prove(double number, double draw) =>
        solver.GradeDeal(SolverCard.FromPile(RandomPile.Decode(number)), (int)draw, 200_000);

    public static string Deal(double number) => string.Join(",", SolverCard.FromPile(RandomPile.Decode(number)));
}
