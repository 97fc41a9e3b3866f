namespace Engine.Core;

/// <summary>Resumes routines between frame steps, in the order they were started.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> routines = [];

    public static int Count => routines.Count;

    public static void Add(Routine r) => routines.Add(r);

    public static void Tick(bool endOfFrame)
    {
        if (routines.Count == 0) return;
        // Routines started by a step are added to the live list but only run next frame.
        var count = routines.Count;
        var snapshot = System.Buffers.ArrayPool<Routine>.Shared.Rent(count);
        try
        {
            routines.CopyTo(snapshot);
            for (var i = 0; i < count; i++)
            {
                var r = snapshot[i];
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
        }
        finally
        {
            System.Buffers.ArrayPool<Routine>.Shared.Return(snapshot, clearArray: true);
        }
        routines.RemoveAll(static r => r.IsDone);
    }

    public static void Clear() => routines.Clear();
}
