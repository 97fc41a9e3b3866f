namespace Engine.Core;

/// <summary>Every live scene object, and the roots in creation order.</summary>
internal static class SceneRegistry
{
    private static readonly List<GameObject> all = [];
    private static readonly List<GameObject> roots = [];

    public static IReadOnlyList<GameObject> All => all;

    public static IReadOnlyList<GameObject> Roots => roots;

    public static void Add(GameObject go)
    {
        all.Add(go);
        roots.Add(go);
    }

    public static void Remove(GameObject go)
    {
        all.Remove(go);
        roots.Remove(go);
    }

    public static void RootChanged(GameObject go, bool isRoot)
    {
        if (isRoot)
        {
            if (!roots.Contains(go)) roots.Add(go);
        }
        else
        {
            roots.Remove(go);
        }
    }

    public static int RootIndex(GameObject go) => roots.IndexOf(go);

    public static void Clear()
    {
        all.Clear();
        roots.Clear();
    }
}
