namespace Decklore;

/// <summary>Spells out a search path as the moves a player makes, with the draws and recycles between.</summary>
internal static class LineWriter
{
    public static List<SolverMove> Write(KlondikePosition start, int draw, KlondikeSearch.Step[] line, int[] talon, out int forced)
    {
        var t = new PlayTable(start, draw);
        forced = 0;
        foreach (var st in line)
        {
            int m = st.Move, a = KlondikeSearch.AOf(m), b = KlondikeSearch.BOf(m);
            switch (KlondikeSearch.KindOf(m))
            {
                case KlondikeSearch.T2F:
                    t.TableauToFoundation(a);
                    break;
                case KlondikeSearch.T2T:
                    t.TableauToTableau(a, b, KlondikeSearch.NOf(m));
                    break;
                case KlondikeSearch.W2F:
                    t.DrawTo(talon[a]);
                    t.WasteToFoundation();
                    break;
                case KlondikeSearch.W2T:
                    t.DrawTo(talon[a]);
                    t.WasteToTableau(b);
                    break;
                case KlondikeSearch.F2T:
                    t.FoundationToTableau(a, b);
                    break;
            }
            if (st.Forced)
                forced++;
        }
        forced += t.Finish();
        return t.Moves;
    }
}
