/*
 * Runs short Lua chunks in a bare LuaState, prepared by LuaExposure.ExposeHost alone, and checks
 * from the script side which .NET names resolve. The expected names come by reflection through
 * Reachable(), so a new public class becomes a test case without an edit here. One theory takes
 * that set itself; its counterpart takes what remains of the engine assembly and expects nil. The
 * facts then use real members, read input across frames, and probe namespaces and one method that
 * scripts must not get.
 */
using LuaBinding;

namespace Zor.Tests.HostRuntime;

/// <summary>
/// The scripts see every public class of the framework, the deal-seed library and the allowed
/// engine namespaces by its full name, and nothing else of the engine.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class LuaExposureTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so globals set by one chunk
    /// cannot reach another case.
    /// </summary>
    private readonly LuaState lua = new();

    public LuaExposureTests() => LuaExposure.ExposeHost(lua);

    public void Dispose() => lua.Dispose();

    public static TheoryData<string> PublicClasses()
    {
        var data = new TheoryData<string>();
        foreach (var type in Reachable())
            data.Add(type.FullName!);
        return data;
    }

    public static TheoryData<string> HiddenEngineClasses()
    {
        var data = new TheoryData<string>();
        // Except removes just the reachable types, so generic and nested ones are still in the
        // rest and have to be filtered out again here.
        foreach (var type in typeof(Engine.Core.GameObject).Assembly.GetExportedTypes().Except(Reachable()))
            if (!type.IsGenericTypeDefinition && !type.IsNested) data.Add(type.FullName!);
        return data;
    }

    // Generic definitions have no name Lua could write; nested types are reached through their outer class.
    private static IEnumerable<Type> Reachable() =>
        typeof(LuaManager).Assembly.GetExportedTypes()
            .Concat(typeof(Decklore.SeedSystem).Assembly.GetExportedTypes())
            .Concat(typeof(Engine.Core.GameObject).Assembly.GetExportedTypes().Where(t => LuaExposure.EngineNamespaces.Contains(t.Namespace)))
            .Where(t => !t.IsGenericTypeDefinition && !t.IsNested);

    [Theory]
    [MemberData(nameof(PublicClasses))]
    public void A_public_class_is_reachable_by_its_full_name(string fullName)
    {
        Assert.Equal(true, lua.DoString($"return {fullName} ~= nil", "chunk")[0]);
    }

    [Fact]
    public void Scripts_reach_statics_engine_types_and_vectors()
    {
        var results = lua.DoString(
            """
            Zor.LuaManager.willRestart = true
            local v = System.Numerics.Vector2(3, 4)
            return Zor.LuaManager.willRestart, Decklore.RandomPile.Decode(1).Cards.Count, v.X + v.Y, Engine.Core.GameObject ~= nil
            """, "chunk");
        // The flag is static and outlives this LuaState; left true, it would ask for a restart in
        // a later test that runs a LuaManager.
        Zor.LuaManager.willRestart = false;
        // The card count may come back as int or long, so ints are widened before comparing with
        // 52L; 3 + 4 stays the double 7.0.
        Assert.Equal([true, 52L, 7.0, true], results.Select(r => r is int i ? (object)(long)i : r));
    }

    [Fact]
    public void Scripts_read_keys_and_buttons_by_their_engine_names()
    {
        var backend = new Engine.Platform.HeadlessBackend();
        Engine.Testing.TestWorld.Reset();
        Engine.Core.EngineLoop.Initialize(backend);
        try
        {
            backend.TapKey(Engine.Core.KeyCode.LeftArrow);
            backend.Enqueue(s => s.PressKey(Engine.Core.KeyCode.RightControl));
            backend.ClickPointer(new System.Numerics.Vector2(1, 1));
            var seen = new List<object?>();
            for (var frame = 0; frame < 3; frame++)
            {
                Engine.Core.EngineLoop.Step(1f / 60f);
                seen.AddRange(lua.DoString(
                    """
                    local Input, Key = Engine.Core.Input, Engine.Core.KeyCode
                    return Input.GetKeyDown(Key.LeftArrow), Input.GetKey(Key.RightControl),
                        Input.GetPointerButtonUp(Engine.Core.PointerButton.Left)
                    """, "chunk"));
            }
            // Three values per frame, in the order left arrow down, right control held, left
            // button up. Frame 1 sees the tapped arrow, frame 2 the control key, and frame 3 the
            // control key still held plus the button's release.
            Assert.Equal([true, false, false, false, true, false, false, true, true], seen);
        }
        finally
        {
            Engine.Testing.TestWorld.Reset();
        }
    }

    [Theory]
    [MemberData(nameof(HiddenEngineClasses))]
    public void An_engine_class_outside_the_allowed_namespaces_is_not_reachable(string fullName)
    {
        // Walks from _G one dotted part at a time. Once a part is nil, "v and v[part]" keeps it
        // nil instead of raising an index error, so a class in a hidden namespace gives a plain
        // true.
        Assert.Equal(true, lua.DoString($"local v = _G; for part in ('{fullName}'):gmatch('[^.]+') do v = v and v[part] end; return v == nil", "chunk")[0]);
    }

    [Fact]
    public void Nothing_outside_the_exposed_namespaces_is_reachable()
    {
        Assert.Equal(true, lua.DoString("return System.IO == nil and System.Diagnostics == nil and luanet == nil", "chunk")[0]);
        Assert.Equal(true, lua.DoString("return Engine.Testing == nil and Engine.Platform == nil and Engine.Security == nil", "chunk")[0]);
    }

    [Fact]
    public void Scripts_cannot_reset_the_frame_loop()
    {
        var e = Assert.ThrowsAny<Exception>(() => lua.DoString("Engine.Core.EngineLoop.Reset()", "chunk"));
        // The message has to name Reset, so an error about some other part of the chunk does not
        // pass.
        Assert.Contains("Reset", e.Message);
    }
}
