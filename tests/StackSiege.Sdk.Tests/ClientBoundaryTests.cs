/*
 * Reads the InternalsVisibleTo attributes of the client's assembly and fails if its internals are
 * open to the game program or to assemblies other than the tests, the test kit and the benchmarks.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using StackSiege.Sdk.Gm;

namespace StackSiege.Sdk.Tests;

public sealed class ClientBoundaryTests
{
    [Fact]
    public void The_program_reaches_the_client_through_its_public_entry_points_only()
    {
        var friends = typeof(ZorGm).Assembly.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName).ToList();

        Assert.DoesNotContain(friends, name => name.Equals("stacksiege", StringComparison.OrdinalIgnoreCase));
        Assert.All(friends, name => Assert.Matches("^StackSiege\\.(Sdk\\.Tests|TestKit|Benchmarks)$", name));
    }
}
