namespace Engine.Core;

/// <summary>Resumes routines between frame steps, in the order they were started.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> routines = [];

    public static int Count => routines.Count;

    public static void Add(Routine r) => routines.Add(r);

    public static void Tick(bool endOfFrame)
    {
        // Routines started by a step are added to the live list but only run next frame.
        var snapshot = routines.ToArray();
        foreach (var r in snapshot)
        {
            if (r.IsDone) continue;
            if (EngineObject.IsAlive(r.Owner) && r.Owner.GameObject.ActiveInHierarchy)
            {
                if (r.Ready(endOfFrame)) r.Step();
            }
            else
            {
                r.Stop();
            }
        }
        routines.RemoveAll(r => r.IsDone);
    }

    public static void Clear() => routines.Clear();
}
