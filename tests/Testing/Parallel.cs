using System.Collections.Concurrent;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Pimo.Testing;

/// <summary>
/// Marks a test class that touches no process-wide state (the runtime, the log, the profile, the hubs, the service
/// slots, the layer tables, the process environment), so it may run beside others.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ParallelAttribute : Attribute;

/// <summary>Where the test classes not marked <see cref="ParallelAttribute"/> run: together, one at a time, after the others.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class SharedStateCollection
{
    public const string NAME = "shared state";
}

/// <summary>
/// The test collections of every test assembly (<c>[assembly: CollectionBehavior(SerialUnlessParallel.TYPE, SerialUnlessParallel.ASSEMBLY)]</c>):
/// a class marked [Parallel] is a collection of its own and runs side by side with the others; every other class
/// joins one collection that runs alone. A new test is safe by default, whatever statics it touches.
/// </summary>
public sealed class SerialUnlessParallel(ITestAssembly assembly, IMessageSink diagnostics) : IXunitTestCollectionFactory
{
    public const string TYPE = "Pimo.Testing.SerialUnlessParallel";
    public const string ASSEMBLY = "Pimo.Testing";

    readonly ITestCollection m_shared = new TestCollection(assembly, Reflector.Wrap(typeof(SharedStateCollection)), SharedStateCollection.NAME);
    readonly ConcurrentDictionary<string, ITestCollection> m_named = new(StringComparer.Ordinal);

    public string DisplayName => "serial unless [Parallel]";

    public ITestCollection Get(ITypeInfo testClass)
    {
        if (testClass.GetCustomAttributes(typeof(CollectionAttribute)).SingleOrDefault() is { } named)
        {
            var name = (string)named.GetConstructorArguments().Single();
            return name == SharedStateCollection.NAME ? m_shared : m_named.GetOrAdd(name, Named);
        }
        if (testClass.GetCustomAttributes(typeof(ParallelAttribute)).Any())
            return new TestCollection(assembly, null, "class " + testClass.Name);
        return m_shared;
    }

    ITestCollection Named(string name)
    {
        var definitions = assembly.Assembly.GetTypes(false)
            .Where(t => t.GetCustomAttributes(typeof(CollectionDefinitionAttribute)).Any(a => a.GetConstructorArguments().FirstOrDefault() as string == name))
            .ToList();
        if (definitions.Count > 1)
            diagnostics.OnMessage(new DiagnosticMessage($"collection \"{name}\" is defined by {string.Join(", ", definitions.Select(d => d.Name))}; the first is used"));
        return new TestCollection(assembly, definitions.FirstOrDefault(), name);
    }
}
