/*
 * Follows Lua states through their whole life: made, prewarmed, retired, disposed and replaced by
 * a successor. Two things are checked throughout: a state that is gone refuses use with
 * ObjectDisposedException, also through callbacks it handed out, and it lets go of the host
 * objects Lua held. The memory tests create their objects in separate methods and keep only weak
 * references, then force a collection and look whether the object is still there. Other tests
 * check what may pass from one state to the next, such as member look-ups and type tables, and
 * what must not, such as objects and values.
 */
using System.Runtime.CompilerServices;
using System.Text;
using NLua;
using Sample;

namespace LuaBinding.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public void Repeated_restarts_leave_no_callbacks_registered_and_keep_working()
    {
        // Keeps every state and callback reachable, so the checks after the loop meet disposed
        // states and not collected ones.
        var previous = new List<(LuaState State, Action Callback)>();
        for (var i = 0; i < 100; i++)
        {
            var lua = new LuaState();
            lua.ExposeNamespace(typeof(Holder).Assembly, "Sample");
            // The lambda shares the loop variable, but require runs it within the same round, so n
            // is the i of that round.
            lua.AddLoader(name => Encoding.UTF8.GetBytes("return { n = " + i + " }"));
            var function = (LuaFunction)lua.DoString("local m = require 'Application'; Sample.Holder.Shared.OnDone = function() end; return function() return m.n end", "chunk")[0]!;
            var callback = lua.ToAction(function);
            callback();
            Assert.Equal(1, lua.CallbackCount);

            // Callbacks are dropped while the state is still open; the state is closed after that.
            lua.DropCallbacks();
            lua.Dispose();
            previous.Add((lua, callback));
        }

        Assert.All(previous, p =>
        {
            Assert.True(p.State.IsDisposed);
            Assert.Equal(0, p.State.CallbackCount);
            Assert.Throws<ObjectDisposedException>(() => p.Callback());
        });
        // Shared is not reset in the loop, so OnDone still holds the function from the last round,
        // whose state is disposed.
        Assert.Throws<ObjectDisposedException>(() => Holder.Shared.OnDone!());
    }

    [Fact]
    public void A_disposed_state_lets_go_of_the_host_objects_it_held()
    {
        // The state and the object are made inside the local function, so no local of this test
        // keeps them alive during the collection.
        var weak = HeldOnlyByLua();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);

        static WeakReference HeldOnlyByLua()
        {
            var (lua, held) = StateHoldingAHostObject();
            lua.Dispose();
            Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1", "chunk"));
            return held;
        }
    }

    // A state in which only Lua holds a host object (among many); the reference tells whether it was let go.
    private static (LuaState Lua, WeakReference Held) StateHoldingAHostObject()
    {
        var lua = new LuaState();
        lua.ExposeNamespace(typeof(Holder).Assembly, "Sample");
        var holder = new Holder();
        // The object enters through a global, the chunk stores it in KEEP, and the global is then
        // cleared. From there on KEEP.held is what keeps it alive on the Lua side.
        lua.Interpreter["held"] = holder;
        lua.DoString("KEEP = {} for i = 1, 2000 do KEEP[i] = Sample.Holder() end KEEP.held = held", "chunk");
        lua.Interpreter["held"] = null;
        // The weak reference does not hold the object, and the strong local ends with this method.
        return (lua, new WeakReference(holder));
    }

    [Fact]
    public async Task A_retired_state_refuses_use_at_once_and_frees_what_Lua_held_when_its_handle_is_disposed_on_another_thread()
    {
        var (retired, weak) = Retired();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Retiring closes the state to callers but frees nothing yet: what Lua held stays alive
        // until the handle is disposed.
        Assert.True(weak.IsAlive);

        await Task.Run(retired.Dispose);
        // A second Dispose of the handle, now on the test's thread, must do nothing.
        retired.Dispose();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);

        static (IDisposable, WeakReference) Retired()
        {
            var (lua, held) = StateHoldingAHostObject();
            var callback = lua.ToAction((LuaFunction)lua.DoString("return function() end", "chunk")[0]!);
            var retired = lua.Retire();
            // True as soon as Retire returns, although the handle has not been disposed.
            Assert.True(lua.IsDisposed);
            Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1", "chunk"));
            Assert.Throws<ObjectDisposedException>(() => callback());
            return (retired, held);
        }
    }

    [Fact]
    public void A_state_made_ahead_has_the_object_tables_of_the_types_the_old_one_handed_out_and_keeps_no_sample()
    {
        var (next, sample) = MadeAhead();
        using (next)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // The samples serve to prepare the types; if the new state kept one, this Holder would
            // still be alive.
            Assert.False(sample.IsAlive);
            // The registry entry is looked up under the assembly-qualified type name, so that name
            // is handed to Lua as a global. The chunk looks before it creates a Money; adding 2
            // and 3 cents then gives 5.
            next.Interpreter["moneyTable"] = typeof(Money).AssemblyQualifiedName;
            // The type's table is there before any object of it reaches the new state, operators included.
            Assert.Equal([true, 5L], next.DoString("local before = debug.getregistry()[moneyTable] ~= nil; return before, (Sample.Money(2) + Sample.Money(3)).Cents", "chunk"));
        }

        // A plain thread, joined: a task's continuation may run inline while the finished task
        // still holds its delegate, and with it the samples.
        [MethodImpl(MethodImplOptions.NoInlining)]
        static (LuaState, WeakReference) MadeAhead()
        {
            using var old = new LuaState();
            old.ExposeNamespace(typeof(Holder).Assembly, "Sample");
            old.DoString("KEEP = { Sample.Holder(), Sample.Money(1) }", "chunk");
            // Taken before Dispose, while the old state still has the objects it handed out.
            var samples = old.HostObjectSamples();
            Assert.Contains(samples, s => s is Money);
            var holder = Assert.Single(samples, s => s is Holder);
            old.Dispose();
            LuaState? next = null;
            var worker = new Thread(() =>
            {
                var state = new LuaState();
                state.ExposeNamespace(typeof(Holder).Assembly, "Sample");
                state.PrepareHostTypes(samples);
                next = state;
            });
            worker.Start();
            // Waiting here guarantees that next has been assigned before it is returned.
            worker.Join();
            return (next!, new WeakReference(holder));
        }
    }

    [Fact]
    public async Task A_prewarm_runs_once_on_a_worker_and_a_state_made_meanwhile_waits_for_it()
    {
        // Raised by both prewarm delegates, so a second run would show as 2.
        var runs = 0;
        var warmThread = -1;
        var release = new ManualResetEventSlim();
        LuaState.BeginPrewarm(state =>
        {
            Interlocked.Increment(ref runs);
            warmThread = Environment.CurrentManagedThreadId;
            state.DoString("warmed = true", "warmup");
            // Holds the prewarm open until the test releases it. The limit of ten seconds keeps
            // the worker from waiting forever if the test fails before that.
            release.Wait(TimeSpan.FromSeconds(10));
        });
        // Comes while a prewarm is already under way or done, so its delegate must not run.
        LuaState.BeginPrewarm(_ => Interlocked.Increment(ref runs));

        var made = Task.Run(() =>
        {
            using var lua = new LuaState();
            return (long)lua.DoString("return 6 * 7", "chunk")[0]!;
        });
        // If the delay of 200 ms ends first, the other state has not been made in that time, which
        // is what the test expects while the prewarm is held.
        var first = await Task.WhenAny(made, Task.Delay(200));
        Assert.False(first == made, "a state was made while the prewarm was still running");
        release.Set();

        Assert.Equal(42L, await made);
        Assert.Equal(1, runs);
        Assert.NotEqual(Environment.CurrentManagedThreadId, warmThread);

        // The warmed state serves the first taker only.
        using var taken = LuaState.TakePrewarmed();
        Assert.NotNull(taken);
        Assert.Equal(true, taken.DoString("return warmed", "chunk")[0]);
        // Taking the warmed state removes it, so a second taker gets null and has to make its own.
        Assert.Null(LuaState.TakePrewarmed());
    }

    [Fact]
    public void A_state_after_a_restart_reads_and_writes_members_of_its_own_objects()
    {
        // Member look-ups carry over from the first state; the objects and values must not.
        for (var i = 0; i < 3; i++)
        {
            using var lua = new LuaState();
            lua.ExposeNamespace(typeof(Greeter).Assembly, "Sample");
            // With two dollar signs only double braces insert a value. In the round with i = 1 the
            // results are g1, g1!, "g1! greets you" and 1.
            var results = lua.DoString($$"""
                local g = Sample.Greeter('g{{i}}')
                local before = g.Name
                g.Name = before .. '!'
                g.Current = Sample.Greeter.Mood.Calm
                Sample.Settings.Counter = {{i}}
                return before, g.Name, g:Greet('you'), Sample.Settings.Counter
                """, "chunk");
            Assert.Equal([$"g{i}", $"g{i}!", $"g{i}! greets you", (long)i], results.Select(r => r is int n ? n : r));
        }
    }

    [Fact]
    public void Methods_found_by_an_earlier_state_are_carried_and_answer_in_the_new_one()
    {
        // Covers overloads chosen by argument type, a params call, an instance method and a host
        // exception caught by pcall. Raw() has five bytes, hence "bytes:5k"; pcall gives false,
        // and the message is found in the error.
        const string calls = """
            local ok, err = pcall(Sample.Holder.Throw)
            return Sample.Cipher.Encode('a', 'k'), Sample.Cipher.Encode(Sample.Cipher.Raw(), 'k'),
                Sample.Holder.Join('-', 'x', 'y'), Sample.Greeter('h'):Greet('you'), ok, tostring(err):find('boom from the host') ~= nil
            """;
        object?[] expected = ["text:ak", "bytes:5k", "x-y", "h greets you", false, true];
        // The block disposes the first state before the next one is made.
        using (var first = new LuaState())
        {
            first.ExposeNamespace(typeof(Holder).Assembly, "Sample");
            Assert.Equal(expected, first.DoString(calls, "chunk"));
        }

        // The next state starts with the look-ups done; each method is a wrapper of its own, so
        // overloads, results and host errors go to the state that called.
        using var next = new LuaState();
        // Asked before the namespace is exposed, so the answer cannot come from anything this test
        // did with the new state.
        Assert.True(MemberCache.Knows(next.Interpreter, typeof(Cipher), "Encode"));
        Assert.True(MemberCache.Knows(next.Interpreter, typeof(Greeter), "Greet"));
        next.ExposeNamespace(typeof(Holder).Assembly, "Sample");
        Assert.Equal(expected, next.DoString(calls, "chunk"));
    }

    [Fact]
    public void Disposing_from_inside_a_Lua_call_closes_the_state_once_the_call_has_returned()
    {
        var lua = new LuaState();
        lua.ExposeNamespace(typeof(Holder).Assembly, "Sample");
        var callback = lua.ToAction((LuaFunction)lua.DoString("return function() end", "chunk")[0]!);
        Holder.Hook = () =>
        {
            // Runs while the Lua chunk is still on the stack. New calls are refused at once, but
            // the running chunk must be able to finish, so closing has to wait until it has
            // returned.
            lua.Dispose();
            Assert.Throws<ObjectDisposedException>(() => callback());
            Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1", "nested"));
        };

        try
        {
            var results = lua.DoString("Sample.Holder.RunHook(); local after = 'still running'; return after", "chunk");

            Assert.Equal(["still running"], results);
            Assert.True(lua.IsDisposed);
            Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1", "chunk"));
        }
        finally
        {
            // Hook is static and would otherwise carry a closure over a disposed state into later
            // tests.
            Holder.Hook = null;
        }
    }

    [Fact]
    public void A_state_that_dropped_its_callbacks_hands_out_no_new_ones()
    {
        using var lua = new LuaState();
        var function = (LuaFunction)lua.DoString("return function() end", "chunk")[0]!;
        // Made before the callbacks are dropped, so that the failure below comes from Bind and not
        // from the table.
        using var table = lua.NewTable();

        lua.DropCallbacks();

        // Assert.Throws wants the exact type, so an ObjectDisposedException would not pass: the
        // state is still open and only refuses new callbacks.
        Assert.Throws<InvalidOperationException>(() => lua.ToAction(function));
        Assert.Throws<InvalidOperationException>(() => lua.Bind<Sample.IGame>(table));
    }

    [Fact]
    public void A_disposed_state_refuses_use_and_disposing_twice_is_harmless()
    {
        var lua = new LuaState();
        lua.Dispose();
        lua.Dispose();

        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1", "chunk"));
        Assert.Throws<ObjectDisposedException>(() => lua.Tick());
        Assert.Throws<ObjectDisposedException>(() => lua.NewTable());
    }

    [Fact]
    public void Tick_collects_garbage_and_leaves_the_state_usable()
    {
        using var lua = new LuaState();
        lua.DoString("junk = {} for i = 1, 20000 do junk[i] = { i } end", "chunk");
        // Measured while the 20000 small tables are still reachable, so it is the level that
        // housekeeping must get below.
        var before = lua.MemoryInUse;
        lua.DoString("junk = nil", "chunk");

        // One tick need not finish a collection, so up to 200 are allowed; the loop stops as soon
        // as memory has fallen.
        for (var i = 0; i < 200 && lua.MemoryInUse >= before; i++)
            lua.Tick();

        Assert.True(lua.MemoryInUse < before, $"Lua memory did not fall below {before} bytes after housekeeping ticks.");
        Assert.Equal([3L], lua.DoString("return 1 + 2", "chunk"));
    }
}
