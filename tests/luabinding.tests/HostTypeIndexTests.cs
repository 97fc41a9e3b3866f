/*
 * Checks the index that finds host types by name against what reflection reports for the same
 * assembly, and then checks its use from Lua. The theory walks the exported types of each listed
 * assembly and demands agreement in both directions: reachable types are found, nested and generic
 * ones are not. The fact exposes the types that have no namespace to a fresh state and reads them
 * as globals.
 */
using System.Reflection;

namespace LuaBinding.Tests;

public sealed class HostTypeIndexTests
{
    /// <summary>
    /// The typeof expressions also load each assembly, so the test can find it again by name among
    /// the loaded ones.
    /// </summary>
    public static TheoryData<string> Assemblies => new()
    {
        typeof(Sample.Settings).Assembly.GetName().Name!,
        typeof(Engine.Core.GameObject).Assembly.GetName().Name!,
        // The runtime's own library, where the vector types live: the largest index built at start.
        typeof(System.Numerics.Vector2).Assembly.GetName().Name!,
    };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void The_index_read_from_metadata_finds_exactly_the_public_top_level_types_and_their_namespaces(string assemblyName)
    {
        var assembly = AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == assemblyName);
        var index = HostTypeIndex.For(assembly);
        var exported = assembly.GetExportedTypes();

        foreach (var type in exported)
        {
            var reachable = !type.IsNested && !type.IsGenericTypeDefinition;
            // Compares two truths, so a nested or generic type that is found fails just as a
            // missing one does.
            Assert.True(reachable == (index.FindType(type.FullName!) == type), type.FullName);
            // Parent namespaces count too: for Sample.Deep both "Sample.Deep" and "Sample" must be
            // known.
            if (reachable && type.Namespace is { Length: > 0 } ns)
                Assert.True(index.IsNamespace(ns) && index.IsNamespace(ns.Split('.')[0]), ns);
        }
        Assert.Equal(
            exported.Where(t => !t.IsNested && !t.IsGenericTypeDefinition && string.IsNullOrEmpty(t.Namespace)).Select(t => t.FullName).Order(),
            index.OutsideNamespaces.Order());
        // A type that is not public is not found, nor a name that is only a namespace.
        var hidden = assembly.GetTypes().First(t => !t.IsVisible && !t.IsNested && t.FullName is not null && !t.FullName.Contains('<'));
        Assert.Null(index.FindType(hidden.FullName!));
        var someNamespace = exported.First(t => t.Namespace is not null).Namespace!;
        Assert.Null(index.FindType(someNamespace));
        Assert.False(index.IsNamespace(someNamespace + ".NoSuchPart"));
    }

    [Fact]
    public void Classes_in_no_namespace_become_globals_of_their_own_name()
    {
        using var lua = new LuaState();
        lua.ExposeTypesOutsideNamespaces(typeof(OutsideAnyNamespace).Assembly);

        Assert.Equal(42L, lua.DoString("return OutsideAnyNamespace.Answer", "chunk")[0]);
        Assert.Null(lua.DoString("return OutsideAnyNamespaceGeneric", "chunk").FirstOrDefault());
        // Settings lives in Sample, so exposing the types without a namespace must not bring it
        // in.
        Assert.Null(lua.DoString("return Settings", "chunk").FirstOrDefault());
    }
}
