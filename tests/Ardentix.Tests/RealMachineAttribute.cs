using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ardentix.Tests;

/// <summary>
/// Marks tests that use the machine itself (every processor loaded by a second process, a cgroup
/// under /sys/fs/cgroup, a mounted tmpfs, a D-Bus daemon): they carry the trait
/// <c>Category=RealMachine</c>, so test.sh runs them in a step of their own after the rest, and
/// belong to <see cref="RealMachineCollection"/>, so they never run beside one another.
/// </summary>
[TraitDiscoverer("Ardentix.Tests.RealMachineDiscoverer", "Ardentix.Tests")]
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed class RealMachineAttribute : Attribute, ITraitAttribute
{
    public const string Category = "Category";
    public const string Value = "RealMachine";
}

/// <summary>Gives <see cref="RealMachineAttribute"/> its trait.</summary>
public sealed class RealMachineDiscoverer : ITraitDiscoverer
{
    public IEnumerable<KeyValuePair<string, string>> GetTraits(IAttributeInfo traitAttribute)
    {
        yield return new(RealMachineAttribute.Category, RealMachineAttribute.Value);
    }
}

/// <summary>The tests that use the machine itself run one at a time, apart from every other test.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealMachineCollection
{
    public const string Name = "Real machine";
}
