namespace LuaBinding;

/// <summary>Where a host module loader sits among the searchers that <c>require</c> asks in order.</summary>
public enum ModuleLoaderPlacement
{
    /// <summary>
    /// Right after <c>package.preload</c> and before the standard file searchers: modules the host
    /// supplies win over files that happen to lie on <c>package.path</c>.
    /// </summary>
    BeforeStandardSearchers,

    /// <summary>After every searcher already installed: the host is asked only when nothing else found the module.</summary>
    AfterStandardSearchers,
}
