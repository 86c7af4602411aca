using Xunit.Abstractions;
using Xunit.Sdk;

namespace Pimo.Desktop.Tests.Support;

/// <summary>
/// A theory whose rows run side by side: each row is a collection of its own, where a plain theory's rows run one
/// after another. Only for rows that share nothing but the executable (each run has its own data folder).
/// </summary>
[XunitTestCaseDiscoverer("Pimo.Desktop.Tests.Support.ParallelTheoryDiscoverer", "Desktop.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class ParallelTheoryAttribute : TheoryAttribute;

public sealed class ParallelTheoryDiscoverer(IMessageSink diagnostics) : TheoryDiscoverer(diagnostics)
{
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions options, ITestMethod testMethod,
        IAttributeInfo theory, object[] row)
    {
        var klass = testMethod.TestClass;
        var name = $"{klass.Class.Name}.{testMethod.Method.Name}({string.Join(", ", row)})";
        var own = new TestMethod(new TestClass(new TestCollection(klass.TestCollection.TestAssembly, null, name), klass.Class), testMethod.Method);
        return base.CreateTestCasesForDataRow(options, own, theory, row);
    }
}
