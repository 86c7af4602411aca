using System.Reflection;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Pimo.Testing;

/// <summary>
/// Marks a test class that touches no process-wide state (the runtime, the log, the profile, the hubs, the service
/// slots, the layer tables, the process environment), so its tests may run beside others and beside one another.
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
/// xunit with the test collections every test assembly uses (<c>[assembly: TestFramework(PimoTestFramework.TYPE,
/// PimoTestFramework.ASSEMBLY)]</c>): each test method of a class marked [Parallel] is a collection of its own, so
/// those tests run side by side; every other class joins one collection that runs alone, after them. A new test is
/// safe by default, whatever statics it touches; a class named into a [Collection] keeps it.
/// </summary>
public sealed class PimoTestFramework(IMessageSink diagnostics) : XunitTestFramework(diagnostics)
{
    public const string TYPE = "Pimo.Testing.PimoTestFramework";
    public const string ASSEMBLY = "Pimo.Testing";

    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo) =>
        new Discoverer(assemblyInfo, SourceInformationProvider, DiagnosticMessageSink);

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sources, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assemblyName, sources, diagnostics)
    {
        protected override ITestFrameworkDiscoverer CreateDiscoverer() => new Discoverer(AssemblyInfo, SourceInformationProvider, DiagnosticMessageSink);
    }

    sealed class Discoverer(IAssemblyInfo assemblyInfo, ISourceInformationProvider sources, IMessageSink diagnostics)
        : XunitTestFrameworkDiscoverer(assemblyInfo, sources, diagnostics)
    {
        ITestCollection? m_shared;

        // xunit writes a plain fact as its class and method name and rebuilds it with its own discoverer, which would
        // put it back in a collection per class; written out in full, a test keeps the collection given here.
        public override string Serialize(ITestCase testCase) => SerializationHelper.Serialize(testCase);

        static bool IsParallel(ITypeInfo type) => type.GetCustomAttributes(typeof(ParallelAttribute)).Any();

        static bool IsNamed(ITypeInfo type) => type.GetCustomAttributes(typeof(CollectionAttribute)).Any();

        protected override ITestClass CreateTestClass(ITypeInfo type)
        {
            var testClass = base.CreateTestClass(type);
            if (IsNamed(type) || IsParallel(type)) return testClass;
            m_shared ??= new TestCollection(testClass.TestCollection.TestAssembly, Reflector.Wrap(typeof(SharedStateCollection)), SharedStateCollection.NAME);
            return new TestClass(m_shared, type);
        }

        protected override bool FindTestsForType(ITestClass testClass, bool includeSourceInformation, IMessageBus messageBus,
            ITestFrameworkDiscoveryOptions discoveryOptions)
        {
            if (IsNamed(testClass.Class) || !IsParallel(testClass.Class))
                return base.FindTestsForType(testClass, includeSourceInformation, messageBus, discoveryOptions);
            foreach (var method in testClass.Class.GetMethods(true))
            {
                var collection = new TestCollection(testClass.TestCollection.TestAssembly, null, $"{testClass.Class.Name}.{method.Name}");
                var own = new TestMethod(new TestClass(collection, testClass.Class), method);
                if (!FindTestsForMethod(own, includeSourceInformation, messageBus, discoveryOptions)) return false;
            }
            return true;
        }
    }
}
