using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using LuaGC = KeraLua.LuaGC;
using LuaStatus = KeraLua.LuaStatus;
using NLua;
using Lua = NLua.Lua;
using LuaFunction = NLua.LuaFunction;
using NLuaException = NLua.Exceptions.LuaException;
using NLuaScriptException = NLua.Exceptions.LuaScriptException;
using NativeFunction = KeraLua.LuaFunction;
using NativeState = KeraLua.Lua;

namespace LuaBinding;

/// <summary>
/// One Lua 5.4 state for the host: runs chunks under a name and an environment, asks host module
/// loaders on <c>require</c>, exposes host namespaces to Lua, binds Lua tables to host interfaces and
/// wraps Lua functions as host callbacks.
///
/// Lifecycle: create → use (main thread only) → optionally <see cref="DropCallbacks"/> → <see cref="Dispose"/>.
/// Once callbacks are dropped or the state is disposed, every callback and bound table that points
/// into it throws <see cref="ObjectDisposedException"/> when called; nothing reaches the closed native state.
/// </summary>
public sealed class LuaState : IDisposable
{
    private static readonly ConditionalWeakTable<Lua, LuaState> Owners = new();

    // NLua's helper table lets a script load any assembly and import any type by name; the exposure
    // code keeps private copies of the two functions it needs and the global goes.
    private static readonly string[] RemovedGlobals = ["luanet"];

    private readonly Lua _lua;
    private readonly NativeState _native;
    private readonly List<(Assembly Assembly, string Root)> _exposed = [];
    private readonly List<Func<string, ModuleSource?>> _loadersBefore = [];
    private readonly List<Func<string, ModuleSource?>> _loadersAfter = [];
    private List<WeakReference<CallbackShim>> _callbacks = [];
    private readonly LuaTable _globals;
    private readonly LuaTable _internals;
    private readonly CallGuard _guard;
    private readonly LuaFunction _callMethod;
    private readonly LuaFunction _getField;
    private readonly LuaFunction _setField;
    private readonly LuaFunction _getPath;
    private readonly LuaFunction _setPath;
    private readonly NativeFunction _kindFunction;
    private readonly NativeFunction _findBeforeFunction;
    private readonly NativeFunction _findAfterFunction;
    private readonly NativeFunction _takeBytesFunction;
    private byte[]? _stashedBytes;
    // Operation names of bound tables as Lua strings kept in the registry, so a call pushes its
    // name without converting it again.
    private readonly Dictionary<string, int> _nameRefs = new(StringComparer.Ordinal);
    // Compiled modules undumped while the state was made ahead: name -> the dump it came from and
    // the registry reference of the loaded function.
    private readonly Dictionary<string, (byte[] Dump, int Function)> _loadedAhead = new(StringComparer.Ordinal);
    private bool _searcherBeforeInstalled;
    private bool _searcherAfterInstalled;
    private bool _disposed;
    private int _callDepth;

    private static readonly object PrewarmGate = new();
    private static Task? _prewarm;
    private static LuaState? _prewarmed;
    [ThreadStatic] private static bool _prewarming;

    /// <summary>
    /// Runs <paramref name="warm"/> once per process on a worker thread, on a state of its own: NLua's
    /// and this binding's process-wide caches (type indexes, conversions, bound classes, member
    /// look-ups) fill while the main thread does something else (opens the window). A state created
    /// on another thread meanwhile waits for it. The warmed state then serves the first
    /// <see cref="TakePrewarmed"/> (so the first real state is not built twice). A failure only loses
    /// the head start; the state it was warming is disposed.
    /// </summary>
    public static void BeginPrewarm(Action<LuaState> warm)
    {
        ArgumentNullException.ThrowIfNull(warm);
        lock (PrewarmGate)
        {
            if (_prewarm != null)
                return;
            _prewarm = Task.Factory.StartNew(() =>
            {
                _prewarming = true;
                LuaState? state = null;
                try
                {
                    state = new LuaState();
                    warm(state);
                    Volatile.Write(ref _prewarmed, state);
                    state = null;
                }
                catch (Exception e) when (e is LuaScriptException or InvalidOperationException or ArgumentException)
                {
                }
                finally
                {
                    state?.Dispose();
                    _prewarming = false;
                }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    /// <summary>
    /// The state the prewarm warmed, once it is done, for the first caller; null when there was no
    /// prewarm, it failed, or the state was taken already.
    /// </summary>
    public static LuaState? TakePrewarmed()
    {
        if (Volatile.Read(ref _prewarm) is not { } prewarm)
            return null;
        if (!prewarm.IsCompleted)
            prewarm.Wait();
        return Interlocked.Exchange(ref _prewarmed, null);
    }

    public LuaState()
    {
        if (!_prewarming && _prewarm is { IsCompleted: false } prewarm)
            prewarm.Wait();
        _lua = new Lua(openLibs: true);
        _native = _lua.State;
        _native.Encoding = Encoding.UTF8;
        Owners.AddOrUpdate(_lua, this);

        _kindFunction = NameKind;
        _findBeforeFunction = state => FindModule(state, _loadersBefore);
        _findAfterFunction = state => FindModule(state, _loadersAfter);
        _takeBytesFunction = TakeStashedBytes;

        _globals = PopTable(() => _native.PushGlobalTable());
        MemberCache.Seed(_lua);
        _guard = CallGuard.Install(_lua);
        _internals = Bootstrap();
        _callMethod = (LuaFunction)_internals["call_method"];
        _getField = (LuaFunction)_internals["get_field"];
        _setField = (LuaFunction)_internals["set_field"];
        _getPath = (LuaFunction)_internals["get_path"];
        _setPath = (LuaFunction)_internals["set_path"];
        PrepareByteArrays();
    }

    /// <summary>The NLua interpreter underneath, for what this class does not cover. Main thread only.</summary>
    public Lua Interpreter
    {
        get
        {
            ThrowIfDisposed();
            return _lua;
        }
    }

    public bool IsDisposed => _disposed;

    /// <summary>True once <see cref="DropCallbacks"/> ran or the state was disposed.</summary>
    public bool CallbacksDropped { get; private set; }

    /// <summary>How many host callbacks made by <see cref="ToDelegate"/> are still alive and registered.</summary>
    public int CallbackCount
    {
        get
        {
            var count = 0;
            foreach (var weak in _callbacks)
                if (weak.TryGetTarget(out var shim) && !shim.Dropped)
                    count++;
            return count;
        }
    }

    /// <summary>The global table <c>_G</c>.</summary>
    public LuaTable Globals
    {
        get
        {
            ThrowIfDisposed();
            return _globals;
        }
    }

    internal static LuaState? FromNLua(Lua lua) => Owners.TryGetValue(lua, out var state) ? state : null;

    /// <summary>
    /// The live state a Lua table or function belongs to, or null when that state is disposed. Host
    /// operations that receive a <see cref="LuaFunction"/> from Lua use it to wrap the function on its own state.
    /// </summary>
    public static LuaState? OwnerOf(LuaBase luaObject)
    {
        ArgumentNullException.ThrowIfNull(luaObject);
        return LuaObjects.OwnerOf(luaObject);
    }

    internal static ObjectDisposedException DisposedError() =>
        new(nameof(LuaState),
            "The Lua state this callback or table belongs to has been disposed or has dropped its callbacks; "
            + "take the callback or table again from the current Lua state.");

    // ---- Running chunks ----

    /// <summary>
    /// Runs a chunk of Lua source under <paramref name="chunkName"/> and returns what it returns.
    /// With <paramref name="env"/> the chunk's globals are that table (give it a metatable whose
    /// __index is <see cref="Globals"/> to keep the globals readable, see <see cref="NewEnvironment"/>).
    /// </summary>
    public object?[] DoString(string chunk, string chunkName, LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        return DoBuffer(Encoding.UTF8.GetBytes(chunk), chunkName, env);
    }

    /// <summary>Like <see cref="DoString"/> for the UTF-8 bytes of a chunk (what a module loader returns).</summary>
    public object?[] DoBuffer(byte[] chunk, string chunkName, LuaTable? env = null)
    {
        using var function = LoadBuffer(chunk, chunkName, env);
        return Call(function, chunkName, []);
    }

    /// <summary>
    /// Compiles a chunk without running it. Only source text is accepted: precompiled Lua bytecode is
    /// refused because Lua does not verify it and bad bytecode can corrupt the process.
    /// </summary>
    public LuaFunction LoadBuffer(byte[] chunk, string chunkName, LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ArgumentNullException.ThrowIfNull(chunkName);
        ThrowIfDisposed();
        var top = _native.GetTop();
        try
        {
            if (_native.LoadBuffer(chunk, chunkName, "t") != LuaStatus.OK)
            {
                var message = _native.ToString(-1, false) ?? "unknown Lua error";
                throw new LuaScriptException(message, chunkName);
            }
            if (env != null)
            {
                _lua.Push(env);
                // A main chunk's only upvalue is its _ENV.
                _native.SetUpValue(-2, 1);
            }
            return (LuaFunction)_lua.Pop();
        }
        finally
        {
            _native.SetTop(top);
        }
    }

    /// <summary>Calls a Lua function with the given arguments; a Lua error becomes a <see cref="LuaScriptException"/>.</summary>
    public object?[] Call(LuaFunction function, params object?[] args) => Call(function, null, args);

    private object?[] Call(LuaFunction function, string? chunkName, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(function);
        ThrowIfDisposed();
        if (!ReferenceEquals(LuaObjects.OwnerOf(function), this))
            throw new ArgumentException("The Lua function belongs to another (or a disposed) Lua state; call it on its own state.", nameof(function));
        _callDepth++;
        try
        {
            return function.Call(args) ?? throw DisposedError();
        }
        catch (NLuaScriptException e)
        {
            throw Translate(e, chunkName);
        }
        catch (NLuaException e)
        {
            throw new LuaScriptException(e.Message, chunkName, e);
        }
        finally
        {
            if (--_callDepth == 0 && _disposed)
                Close();
        }
    }

    private LuaScriptException Translate(NLuaScriptException e, string? chunkName)
    {
        // NLua keeps the Lua position apart (in Source) for errors it raised itself; an error that
        // started as a host exception keeps that exception as the inner one.
        var position = e.Source ?? "";
        if (!e.IsNetException && _guard.TakeHostException(e.Message) is { } raised)
        {
            // A host exception that Lua saw as its message: the caller gets the exception itself.
            if (raised is LuaScriptException nested)
                return new LuaScriptException(nested.LuaMessage, chunkName ?? nested.ChunkName, nested);
            return new LuaScriptException(e.Message, chunkName, raised);
        }
        if (e.IsNetException && e.InnerException is { } inner)
        {
            if (inner is LuaScriptException ours)
                return new LuaScriptException(ours.LuaMessage, chunkName ?? ours.ChunkName, ours);
            return new LuaScriptException(position + inner.Message, chunkName, inner);
        }
        return new LuaScriptException(position + e.Message, chunkName, e);
    }

    // ---- Globals and tables ----

    /// <summary>A global by name (a dotted name walks nested tables: "Application.state"); null when absent.</summary>
    public object? GetGlobal(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return First(Call(_getPath, null, [name]));
    }

    public void SetGlobal(string name, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Call(_setPath, null, [name, value]);
    }

    /// <summary>
    /// <c>table[key]</c> with metamethods, as a protected call: an error raised by an __index is a
    /// <see cref="LuaScriptException"/>. Prefer it to NLua's table indexers for tables scripts made:
    /// those run unprotected, and an erroring metamethod there ends the process.
    /// </summary>
    public object? GetField(LuaTable table, object key)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(key);
        return First(Call(_getField, null, [table, key]));
    }

    /// <summary><c>table[key] = value</c> with metamethods, as a protected call (see <see cref="GetField"/>).</summary>
    public void SetField(LuaTable table, object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(key);
        Call(_setField, null, [table, key, value]);
    }

    /// <summary>Calls <c>table:name(args)</c>; a missing field raises "no such function " + name.</summary>
    /// <summary>
    /// Calls <c>table:name(args)</c> for a bound table straight on the Lua stack, with at most one
    /// result converted to <paramref name="returnType"/> (none for void). A function stored in the
    /// table itself is called at once; anything else (a method behind a metatable, a missing one)
    /// goes through the Lua trampoline, so a raising metamethod stays a Lua error.
    /// </summary>
    private void PushName(NativeState native, string name)
    {
        if (!_nameRefs.TryGetValue(name, out var reference))
        {
            native.PushString(name);
            _nameRefs[name] = reference = native.Ref(KeraLua.LuaRegistry.Index);
        }
        native.RawGetInteger(KeraLua.LuaRegistry.Index, reference);
    }

    internal object? CallBoundMethod(LuaTable table, string name, object?[] args, Type returnType)
    {
        ThrowIfDisposed();
        var native = _native;
        var top = native.GetTop();
        if (!native.CheckStack(args.Length + 6))
            throw new LuaScriptException($"The Lua stack has no room for a call of {name} with {args.Length} arguments.", null);
        _callDepth++;
        try
        {
            _lua.Push(table);
            PushName(native, name);
            native.RawGet(top + 1);
            int count;
            if (native.Type(-1) == KeraLua.LuaType.Function)
            {
                native.PushCopy(top + 1);
                count = args.Length + 1;
            }
            else
            {
                native.Pop(1);
                _lua.Push(_callMethod);
                native.PushCopy(top + 1);
                PushName(native, name);
                count = args.Length + 2;
            }
            foreach (var arg in args)
            {
                // Numbers, the usual argument (a frame's dt), go straight onto the stack.
                if (arg is float f)
                    native.PushNumber(f);
                else if (arg is double d)
                    native.PushNumber(d);
                else
                    _lua.Push(arg);
            }
            var results = returnType == typeof(void) ? 0 : 1;
            if (native.PCall(count, results, 0) != LuaStatus.OK)
            {
                // As NLua raises a failed call: a host exception comes back as itself, anything else as its text.
                var error = _lua.Pop();
                if (error is NLuaScriptException raised)
                    throw Translate(raised, null);
                throw Translate(new NLuaScriptException(error?.ToString() ?? "Unknown Lua Error", string.Empty), null);
            }
            return results == 0 ? null : LuaValues.ConvertTo(_lua.Pop(), returnType);
        }
        finally
        {
            native.SetTop(top);
            if (--_callDepth == 0 && _disposed)
                Close();
        }
    }

    private static object? First(object?[] results) => results.Length > 0 ? results[0] : null;

    /// <summary>Makes a host method a Lua function under a global name (for example to send <c>print</c> to the engine's log).</summary>
    public void RegisterFunction(string globalName, Delegate function)
    {
        ArgumentException.ThrowIfNullOrEmpty(globalName);
        ArgumentNullException.ThrowIfNull(function);
        ThrowIfDisposed();
        using var registered = _lua.RegisterFunction(globalName, function.Target, function.Method);
    }

    public LuaTable NewTable()
    {
        ThrowIfDisposed();
        return PopTable(() => _native.NewTable());
    }

    /// <summary>A new table whose metatable's __index is the global table: globals read through, assignments stay in the table.</summary>
    public LuaTable NewEnvironment()
    {
        var env = NewTable();
        using var meta = NewTable();
        meta["__index"] = _globals;
        SetMetatable(env, meta);
        return env;
    }

    public void SetMetatable(LuaTable table, LuaTable? metatable)
    {
        ArgumentNullException.ThrowIfNull(table);
        ThrowIfDisposed();
        var top = _native.GetTop();
        try
        {
            _lua.Push(table);
            if (metatable == null)
                _native.PushNil();
            else
                _lua.Push(metatable);
            _native.SetMetaTable(-2);
        }
        finally
        {
            _native.SetTop(top);
        }
    }

    public LuaTable? GetMetatable(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        ThrowIfDisposed();
        var top = _native.GetTop();
        try
        {
            _lua.Push(table);
            return _native.GetMetaTable(-1) ? (LuaTable)_lua.Pop() : null;
        }
        finally
        {
            _native.SetTop(top);
        }
    }

    // ---- Module loaders ----

    /// <summary>
    /// Adds a loader that <c>require</c> asks with the module name exactly as written (a dotted name
    /// is passed as is). It returns the module's source bytes, or null when it does not have the module;
    /// loaders of one placement are asked in the order they were added. When no loader or searcher finds
    /// the module, <c>require</c> fails with Lua's usual "module '...' not found" error.
    /// </summary>
    public void AddLoader(Func<string, byte[]?> loader, ModuleLoaderPlacement placement = ModuleLoaderPlacement.BeforeStandardSearchers)
    {
        ArgumentNullException.ThrowIfNull(loader);
        AddSourceLoader(name => loader(name) is { } bytes ? new ModuleSource(bytes, bytes.Length) : null, placement);
    }

    /// <summary>
    /// As <see cref="AddLoader"/>, for a loader that hands over part of a buffer (a pooled one it
    /// takes back through the source's release once Lua has compiled the module).
    /// </summary>
    public void AddSourceLoader(Func<string, ModuleSource?> loader, ModuleLoaderPlacement placement = ModuleLoaderPlacement.BeforeStandardSearchers)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ThrowIfDisposed();
        if (placement == ModuleLoaderPlacement.BeforeStandardSearchers)
        {
            _loadersBefore.Add(loader);
            if (!_searcherBeforeInstalled)
                CallInternal("add_searcher", _findBeforeFunction, 2);
            _searcherBeforeInstalled = true;
        }
        else
        {
            _loadersAfter.Add(loader);
            if (!_searcherAfterInstalled)
                CallInternal("add_searcher", _findAfterFunction, null);
            _searcherAfterInstalled = true;
        }
    }

    /// <summary>
    /// True when a module of this name was compiled from the source that <paramref name="identity"/>
    /// stands for (by any state of this process): its loader may hand over <see cref="ModuleSource.Compiled"/>.
    /// </summary>
    public static bool HasCompiled(object identity, string name)
    {
        ArgumentNullException.ThrowIfNull(identity);
        ArgumentNullException.ThrowIfNull(name);
        return CompiledChunks.TryGet(identity, name, out _);
    }

    /// <summary>
    /// Compiles modules ahead, on any thread and without running them: the first state that
    /// requires one of them under that name with that very source loads what was compiled here
    /// (a start-up compiles the content's scripts while the window opens). A source that does not
    /// compile is left to its require, which reports the error.
    /// </summary>
    public static void Precompile(IEnumerable<(string Name, byte[] Source)> modules)
    {
        ArgumentNullException.ThrowIfNull(modules);
        using var native = new NativeState(openLibs: false);
        foreach (var (name, source) in modules)
        {
            var top = native.GetTop();
            if (NativeChunks.Load(native.Handle, source, name) == LuaStatus.OK && NativeChunks.Dump(native) is { } dump)
                CompiledChunks.KeepAhead(name, source, dump);
            native.SetTop(top);
        }
    }

    /// <summary>
    /// Loads, without running, every module this process has compiled, so that a require that is
    /// handed over the same compiled chunk takes the loaded function and the main thread does not
    /// undump it. For a state made ahead on another thread (a soft restart's next state), before
    /// it is handed over; a chunk no require asks for costs memory only.
    /// </summary>
    public void LoadCompiledAhead()
    {
        ThrowIfDisposed();
        foreach (var (name, dump) in CompiledChunks.Kept())
        {
            if (_loadedAhead.ContainsKey(name)) continue;
            var top = _native.GetTop();
            if (NativeChunks.LoadCompiled(_native.Handle, dump, name) == LuaStatus.OK)
                _loadedAhead[name] = (dump, _native.Ref(KeraLua.LuaRegistry.Index));
            _native.SetTop(top);
        }
    }

    /// <summary>
    /// One host object of each type this state has handed to Lua, for
    /// <see cref="PrepareHostTypes"/> on the state that replaces it; empty when NLua's insides
    /// are not what this expects. Main thread.
    /// </summary>
    public IReadOnlyList<object> HostObjectSamples()
    {
        ThrowIfDisposed();
        try
        {
            var byType = new Dictionary<Type, object>();
            foreach (var held in NLuaInsides.ObjectsOf(NLuaInsides.TranslatorOf(_lua)).Values)
                if (held is not ProxyType && held is not null)
                    byType.TryAdd(held.GetType(), held);
            return [.. byType.Values];
        }
        catch (MissingMemberException)
        {
            return [];
        }
    }

    /// <summary>
    /// Gives this state the metatable NLua makes for objects of each sample's type (found by
    /// reflection over the type's operators the first time an object of it reaches Lua), then
    /// lets the samples go. For a state made ahead on another thread, before it is handed over:
    /// the content's first frame then meets no type for the first time.
    /// </summary>
    public void PrepareHostTypes(IEnumerable<object> samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ThrowIfDisposed();
        var top = _native.GetTop();
        try
        {
            foreach (var sample in samples)
            {
                // A type NLua cannot push is only met later, as before.
                try
                {
                    _lua.Push(sample);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                }
                _native.SetTop(top);
            }
        }
        finally
        {
            _native.SetTop(top);
        }
        // The samples are unreachable in Lua now; a collection hands them back.
        _native.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }

    /// <summary>Functions loaded ahead that no require has taken yet.</summary>
    internal int LoadedAheadCount => _loadedAhead.Count;

    // Pushes the function loaded ahead from exactly this dump; false (nothing pushed) when there is
    // none. A module's function loaded ahead is let go at its first require either way.
    private bool PushLoadedAhead(NativeState state, string name, byte[]? dump)
    {
        if (!_loadedAhead.Remove(name, out var ahead)) return false;
        var same = ReferenceEquals(ahead.Dump, dump);
        if (same) state.RawGetInteger(KeraLua.LuaRegistry.Index, ahead.Function);
        _native.Unref(KeraLua.LuaRegistry.Index, ahead.Function);
        return same;
    }

    private static LuaStatus Refuse(NativeState state, string message)
    {
        state.PushString(message);
        return LuaStatus.ErrSyntax;
    }

    // Runs inside Lua as a C function: no exception may leave it.
    private int FindModule(IntPtr statePointer, List<Func<string, ModuleSource?>> loaders)
    {
        var state = NativeState.FromIntPtr(statePointer);
        try
        {
            var name = state.ToString(1, false) ?? "";
            foreach (var loader in loaders.ToArray())
            {
                if (loader(name) is not { } source)
                    continue;
                LuaStatus status;
                if (source.IsCompiled)
                {
                    status = CompiledChunks.TryGet(source.Identity!, name, out var dump)
                        ? PushLoadedAhead(state, name, dump) ? LuaStatus.OK : NativeChunks.LoadCompiled(statePointer, dump, name)
                        : Refuse(state, $"module '{name}' was handed over as compiled, but nothing was compiled under that identity and name; hand over its source");
                }
                else
                {
                    byte[]? compiled = null;
                    PushLoadedAhead(state, name, null);
                    try
                    {
                        compiled = CompiledChunks.TakeAhead(name, source.Span);
                        status = compiled is null ? NativeChunks.Load(statePointer, source.Span, name) : NativeChunks.LoadCompiled(statePointer, compiled, name);
                    }
                    finally
                    {
                        source.Release?.Invoke(source.Buffer);
                    }
                    if (status == LuaStatus.OK && source.Identity is { } identity && (compiled ?? NativeChunks.Dump(state)) is { } dump)
                        CompiledChunks.Keep(identity, name, dump);
                }
                if (status != LuaStatus.OK)
                {
                    state.PushBoolean(false);
                    state.Insert(-2);
                    return 2;
                }
                state.PushBoolean(true);
                state.Insert(-2);
                return 2;
            }
            state.PushNil();
            return 1;
        }
        catch (Exception e)
        {
            state.PushBoolean(false);
            state.PushString($"the host module loader failed: {e.GetType().Name}: {e.Message}");
            return 2;
        }
    }

    // ---- Host classes ----

    /// <summary>
    /// Makes the public types of <paramref name="assembly"/> whose namespace is <paramref name="rootNamespace"/>
    /// or below it reachable from Lua by full name (<c>Zor.ResLoader</c>, <c>Engine.Core.GameObject</c>).
    /// Nothing is reflected now: a namespace table is filled the first time Lua reads a name from it.
    /// Static fields and properties are readable and writable, calling a class constructs it, and
    /// instance members are used as <c>obj.Field</c> and <c>obj:Method(...)</c>.
    /// </summary>
    public void ExposeNamespace(Assembly assembly, string rootNamespace)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentException.ThrowIfNullOrEmpty(rootNamespace);
        ThrowIfDisposed();
        if (rootNamespace.Split('.').Any(part => part.Length == 0))
            throw new ArgumentException($"'{rootNamespace}' is not a namespace name; use dotted identifiers such as \"Zor\" or \"Engine.Core\".", nameof(rootNamespace));
        if (_exposed.Contains((assembly, rootNamespace)))
            return;
        _exposed.Add((assembly, rootNamespace));
        CallInternal("expose", rootNamespace.Split('.')[0], assembly.FullName);
    }

    /// <summary>Exposes each public class of <paramref name="assembly"/> that is in no namespace as a global of its own name.</summary>
    public void ExposeTypesOutsideNamespaces(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var name in HostTypeIndex.For(assembly).OutsideNamespaces)
            ExposeNamespace(assembly, name);
    }

    // Runs inside Lua as a C function: tells whether a full name is an exposed type (1) or namespace (2).
    private int NameKind(IntPtr statePointer)
    {
        var state = NativeState.FromIntPtr(statePointer);
        try
        {
            var name = state.ToString(1, false) ?? "";
            var kind = 0;
            Type? found = null;
            foreach (var (assembly, root) in _exposed)
            {
                var underRoot = name == root || name.StartsWith(root + ".", StringComparison.Ordinal);
                var index = HostTypeIndex.For(assembly);
                if (underRoot && index.FindType(name) is { } type)
                {
                    ConversionRegistry.PrepareHostType(_lua, type);
                    kind = 1;
                    found = type;
                    break;
                }
                if (root.StartsWith(name + ".", StringComparison.Ordinal) || (underRoot && index.IsNamespace(name)))
                    kind = 2;
            }
            if (kind == 0)
            {
                state.PushNil();
                return 1;
            }
            state.PushInteger(kind);
            // The class itself too, when NLua can push it: import_type would look the name up again
            // in every loaded assembly.
            return found is not null && TryPushType(state, found) ? 2 : 1;
        }
        catch (Exception e)
        {
            state.PushNil();
            state.PushString(e.Message);
            return 2;
        }
    }

    private bool TryPushType(NativeState state, Type type)
    {
        if (!_canPushTypes) return false;
        try
        {
            NLuaInsides.PushType(NLuaInsides.TranslatorOf(_lua), state, type);
            return true;
        }
        catch (MissingMemberException)
        {
            _canPushTypes = false;
            return false;
        }
    }

    private static volatile bool _canPushTypes = true;

    /// <summary>
    /// Registers how Lua values convert to the delegate and interface types that <paramref name="hostType"/>'s
    /// public members use. Types reached through <see cref="ExposeNamespace"/> are prepared on first use;
    /// call this for a type that Lua only meets as an object handed over by the host.
    /// </summary>
    public void PrepareType(Type hostType)
    {
        ArgumentNullException.ThrowIfNull(hostType);
        ThrowIfDisposed();
        ConversionRegistry.PrepareHostType(_lua, hostType);
    }

    // ---- Tables as host interfaces ----

    /// <summary>
    /// An object implementing <typeparamref name="T"/> whose operations call the table's functions of the
    /// same name as methods (<c>table:name(args)</c>). A missing function raises a
    /// <see cref="LuaScriptException"/> whose message is "no such function " + the operation's name.
    /// </summary>
    public T Bind<T>(LuaTable table) where T : class => (T)Bind(typeof(T), table);

    public object Bind(Type interfaceType, LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(interfaceType);
        ArgumentNullException.ThrowIfNull(table);
        ThrowIfDisposed();
        if (!ReferenceEquals(LuaObjects.OwnerOf(table), this))
            throw new ArgumentException("The Lua table belongs to another (or a disposed) Lua state; bind it on its own state.", nameof(table));
        ThrowIfCallbacksDropped();
        ConversionRegistry.Register(_lua, interfaceType);
        return InterfaceBinder.Create(interfaceType, table);
    }

    // ---- Lua functions as host callbacks ----

    public Action ToAction(LuaFunction function) => (Action)ToDelegate(typeof(Action), function);

    public Action<T> ToAction<T>(LuaFunction function) => (Action<T>)ToDelegate(typeof(Action<T>), function);

    public Action<T1, T2> ToAction<T1, T2>(LuaFunction function) => (Action<T1, T2>)ToDelegate(typeof(Action<T1, T2>), function);

    public Func<TResult> ToFunc<TResult>(LuaFunction function) => (Func<TResult>)ToDelegate(typeof(Func<TResult>), function);

    public Func<T, TResult> ToFunc<T, TResult>(LuaFunction function) => (Func<T, TResult>)ToDelegate(typeof(Func<T, TResult>), function);

    /// <summary>
    /// A host callback of any delegate type with up to four plain parameters that calls the Lua function
    /// (its result converted to the delegate's return type). The callback is registered with this state:
    /// after <see cref="DropCallbacks"/> or <see cref="Dispose"/> calling it throws <see cref="ObjectDisposedException"/>.
    /// </summary>
    public Delegate ToDelegate(Type delegateType, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        ArgumentNullException.ThrowIfNull(function);
        ThrowIfDisposed();
        if (!ReferenceEquals(LuaObjects.OwnerOf(function), this))
            throw new ArgumentException("The Lua function belongs to another (or a disposed) Lua state; wrap it on its own state.", nameof(function));
        ThrowIfCallbacksDropped();
        var shimType = ConversionRegistry.ShimFor(delegateType)
            ?? throw new NotSupportedException($"{delegateType.FullName} cannot wrap a Lua function: use a delegate with at most four parameters and none passed by reference.");
        var shim = (CallbackShim)Activator.CreateInstance(shimType)!;
        shim.Function = function;
        shim.ReturnTypes = [delegateType.GetMethod("Invoke")!.ReturnType];
        _callbacks.Add(new WeakReference<CallbackShim>(shim));
        return Delegate.CreateDelegate(delegateType, shim, "CallFunction");
    }

    /// <summary>
    /// Hands the host members this state has looked up so far to the states made from now on (a
    /// state closing does it too). Call it before making the state that replaces this one ahead of
    /// time, on another thread. Main thread.
    /// </summary>
    public void ShareMemberLookups()
    {
        ThrowIfDisposed();
        MemberCache.Harvest(_lua);
    }

    /// <summary>
    /// Drops every host callback and bound table that points into this state; calling one afterwards
    /// throws <see cref="ObjectDisposedException"/>. Done before replacing the state on a restart.
    /// </summary>
    public void DropCallbacks()
    {
        CallbacksDropped = true;
        var callbacks = _callbacks;
        _callbacks = [];
        foreach (var weak in callbacks)
            if (weak.TryGetTarget(out var shim))
                shim.Drop();
    }

    // ---- Housekeeping ----

    /// <summary>
    /// The periodic housekeeping the host runs at most once a second: a step of Lua's collector (which
    /// also lets host objects that Lua no longer holds go) and forgetting callbacks the host let go of.
    /// </summary>
    public void Tick()
    {
        ThrowIfDisposed();
        _native.GarbageCollector(LuaGC.Step, 0);
        var alive = new List<WeakReference<CallbackShim>>(_callbacks.Count);
        foreach (var weak in _callbacks)
            if (weak.TryGetTarget(out var shim) && !shim.Dropped)
                alive.Add(weak);
        _callbacks = alive;
        // NLua releases the registry slots of references the host's collector finalised whenever it
        // takes a new reference; take and drop one so that happens now.
        _native.NewTable();
        using var probe = (LuaTable)_lua.Pop();
    }

    /// <summary>Lua's own memory use in bytes, for measurements.</summary>
    public long MemoryInUse
    {
        get
        {
            ThrowIfDisposed();
            return _native.GarbageCollector(LuaGC.Count, 0) * 1024L + _native.GarbageCollector(LuaGC.Countb, 0);
        }
    }

    /// <summary>
    /// Drops every callback and closes the state. Called from inside a Lua call (Lua asked the host for a
    /// full restart), the state refuses further host calls at once but closes only when the outermost
    /// call into it has returned, so Lua never runs on a freed state.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        DropCallbacks();
        _disposed = true;
        if (_callDepth == 0)
            Close();
    }

    /// <summary>
    /// Like <see cref="Dispose"/>, the state drops its callbacks and refuses use at once; its native
    /// state, and all that Lua holds, is freed when the returned handle is disposed, on any thread.
    /// A soft restart frees the old state's thousands of objects while the main thread waits for the
    /// next frame. Called from inside a Lua call, it disposes as <see cref="Dispose"/> does and the
    /// handle has nothing left to free.
    /// </summary>
    public IDisposable Retire()
    {
        if (_disposed || _callDepth > 0)
        {
            Dispose();
            return NativeCloser.Nothing;
        }
        DropCallbacks();
        _disposed = true;
        Detach();
        return new NativeCloser(_lua, _guard);
    }

    private void Close()
    {
        Detach();
        new NativeCloser(_lua, _guard).Dispose();
    }

    // Everything but freeing the native state: afterwards nothing of this process reaches it.
    private void Detach()
    {
        _exposed.Clear();
        _loadersBefore.Clear();
        _loadersAfter.Clear();
        foreach (var function in new[] { _callMethod, _getField, _setField, _getPath, _setPath })
            function.Dispose();
        _internals.Dispose();
        _globals.Dispose();
        Owners.Remove(_lua);
        MemberCache.Harvest(_lua);
    }

    private sealed class NativeCloser(Lua? lua, CallGuard? guard) : IDisposable
    {
        public static readonly IDisposable Nothing = new NativeCloser(null, null);

        private Lua? _lua = lua;

        public void Dispose()
        {
            Interlocked.Exchange(ref _lua, null)?.Dispose();
            // The guard's callbacks must outlive the native state that points at them.
            GC.KeepAlive(guard);
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private void ThrowIfCallbacksDropped()
    {
        if (CallbacksDropped)
            throw new InvalidOperationException("This Lua state has dropped its callbacks and is being disposed; take callbacks from the state that replaces it.");
    }

    // ---- Set-up ----

    private LuaTable PopTable(Action push)
    {
        var top = _native.GetTop();
        try
        {
            push();
            return (LuaTable)_lua.Pop();
        }
        finally
        {
            _native.SetTop(top);
        }
    }

    private void CallInternal(string name, params object?[] args)
    {
        using var function = (LuaFunction)_internals[name];
        Call(function, args);
    }

    // Bootstrap.lua, embedded in this assembly; read once for every state.
    private static readonly Lazy<byte[]> BootstrapChunk = new(() =>
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("LuaBinding.Bootstrap.lua")
            ?? throw new InvalidOperationException("The Lua binding's start-up chunk Bootstrap.lua is not embedded in its assembly; rebuild luabinding.");
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    });

    private LuaTable Bootstrap()
    {
        var top = _native.GetTop();
        using var boot = LoadBuffer(BootstrapChunk.Value, "=luabinding");
        try
        {
            _lua.Push(boot);
            _native.PushCFunction(_kindFunction);
            _native.PushCFunction(_takeBytesFunction);
            _lua.Push(_lua.RegisterFunction("__luabinding_stash", this, typeof(LuaState).GetMethod(nameof(StashBytes), BindingFlags.Instance | BindingFlags.NonPublic)!));
            if (_native.PCall(3, 1, 0) != LuaStatus.OK)
                throw new InvalidOperationException("The Lua binding's start-up chunk failed: " + _native.ToString(-1, false));
            var internals = (LuaTable)_lua.Pop();
            foreach (var name in RemovedGlobals.Append("__luabinding_stash"))
                _globals[name] = null;
            return internals;
        }
        finally
        {
            _native.SetTop(top);
        }
    }

    // Host byte arrays reach Lua as NLua objects; their metatable makes them usable as strings where it counts:
    // tostring(b) is a Lua string with the same bytes, #b their count, and b .. s concatenates.
    private void PrepareByteArrays()
    {
        var top = _native.GetTop();
        try
        {
            _lua.Push(Array.Empty<byte>());
            if (!_native.GetMetaTable(-1))
                throw new InvalidOperationException("NLua gave a byte array no metatable; the byte-array helpers cannot be installed.");
            using var meta = (LuaTable)_lua.Pop();
            foreach (var name in new[] { "__tostring", "__len", "__concat" })
            {
                using var function = (LuaFunction)_internals["bytes" + name];
                meta[name] = function;
            }
        }
        finally
        {
            _native.SetTop(top);
        }
    }

    private int StashBytes(byte[] bytes)
    {
        _stashedBytes = bytes;
        return bytes.Length;
    }

    private int TakeStashedBytes(IntPtr statePointer)
    {
        var state = NativeState.FromIntPtr(statePointer);
        state.PushBuffer(_stashedBytes ?? []);
        _stashedBytes = null;
        return 1;
    }
}
