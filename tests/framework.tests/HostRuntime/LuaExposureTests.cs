using System.Reflection;
using LuaBinding;

namespace Zor.Tests.HostRuntime;

/// <summary>The scripts see every public class of the host and of the deal-seed library by its full name.</summary>
[Collection(ProcessWideState.Name)]
public sealed class LuaExposureTests : IDisposable
{
    private readonly LuaState lua = new();

    public LuaExposureTests() => LuaExposure.ExposeHost(lua);

    public void Dispose() => lua.Dispose();

    public static TheoryData<string> PublicClasses()
    {
        var data = new TheoryData<string>();
        foreach (var assembly in new[] { typeof(LuaManager).Assembly, typeof(Decklore.SeedSystem).Assembly })
        {
            foreach (var type in assembly.GetExportedTypes())
            {
                // Generic definitions have no name Lua could write; nested types are reached through their outer class.
                if (type.IsGenericTypeDefinition || type.IsNested) continue;
                data.Add(type.FullName!);
            }
        }
        return data;
    }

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
        Zor.LuaManager.willRestart = false;
        Assert.Equal([true, 52L, 7.0, true], results.Select(r => r is int i ? (object)(long)i : r));
    }

    [Fact]
    public void Scripts_read_keys_and_buttons_by_their_engine_names()
    {
        var backend = new Engine.Platform.HeadlessBackend();
        Engine.Core.EngineLoop.Reset();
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
            Assert.Equal([true, false, false, false, true, false, false, true, true], seen);
        }
        finally
        {
            Engine.Core.EngineLoop.Reset();
        }
    }

    [Fact]
    public void Nothing_outside_the_exposed_namespaces_is_reachable()
    {
        Assert.Equal(true, lua.DoString("return System.IO == nil and System.Diagnostics == nil and luanet == nil", "chunk")[0]);
    }
}
