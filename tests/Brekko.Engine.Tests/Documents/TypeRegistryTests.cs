/*
 * Checks which types a name lookup yields once an assembly is registered, and that a second copy
 * of that assembly is turned away. Both tests begin by registering the test assembly, so doing
 * that repeatedly must not disturb the lookups.
 */
using System.Runtime.Loader;
using Brekko.Engine.Documents;
using static Brekko.Engine.Tests.Documents.Fixtures;

namespace Brekko.Engine.Tests.Documents;

public class TypeRegistryTests
{
    [Theory]
    [InlineData("Marker", typeof(Marker))]
    [InlineData("Brekko.Engine.Core.Marker", typeof(Marker))]
    [InlineData("Brekko.Engine.Tests.Documents.Fixtures.Twin", typeof(Twin))]
    [InlineData("Brekko.Engine.Tests.Documents.Fixtures+Other+Twin", typeof(Other.Twin))]
    public void FindsComponentTypesByShortOrFullName(string name, Type expected)
    {
        TypeRegistry.Register(typeof(TypeRegistryTests).Assembly);
        Assert.Same(expected, TypeRegistry.Find(name, out _));
    }

    [Fact]
    public void AnAssemblyOfAnotherLoadContextIsRefused()
    {
        TypeRegistry.Register(typeof(TypeRegistryTests).Assembly);
        var context = new AssemblyLoadContext("elsewhere", isCollectible: true);
        try
        {
            // Loading by path into the new context gives a distinct assembly: its types carry the
            // same names as ours but are different Type objects, so accepting it would give
            // "Probe" two candidates.
            var copy = context.LoadFromAssemblyPath(typeof(TypeRegistryTests).Assembly.Location);
            Assert.False(TypeRegistry.Register(copy));
            Assert.Same(typeof(Probe), TypeRegistry.Find("Probe", out var error)); // still one, ours: not ambiguous
            Assert.Equal("", error);
        }
        finally
        {
            context.Unload();
        }
    }
}
