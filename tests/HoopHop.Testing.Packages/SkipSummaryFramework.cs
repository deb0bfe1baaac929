using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace HoopHop.Testing.Packages;

/// <summary>
/// xunit as ever, and at the end of a project's run one line for each missing system package set:
/// how many tests it skipped and what installs it. Every test project uses it (Directory.Build.props).
/// The line goes out as a diagnostic message, the one kind the test runner prints that a test can send;
/// xunit's own diagnostic messages stay unshown, as they are by default.
/// </summary>
public sealed class SkipSummaryFramework(IMessageSink diagnosticMessageSink) : XunitTestFramework(new Unshown())
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink, diagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink, IMessageSink shown)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            var cases = testCases.ToList();
            var summary = Summary(cases.Select(c => c.SkipReason));
            using var runner = new XunitTestAssemblyRunner(TestAssembly, cases, DiagnosticMessageSink,
                new BeforeTheEnd(executionMessageSink, () => { foreach (var line in summary) shown.OnMessage(new DiagnosticMessage(line)); }),
                executionOptions);
            await runner.RunAsync();
        }
    }

    /// <summary>One line per skip reason of a missing package, with its count, most skips first.</summary>
    public static IReadOnlyList<string> Summary(IEnumerable<string?> skipReasons) =>
        [.. skipReasons.Where(r => r?.StartsWith(SystemPackages.SkipPrefix, StringComparison.Ordinal) == true)
            .GroupBy(r => r!)
            .OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => $"{g.Count()} {(g.Count() == 1 ? "test" : "tests")} skipped: {g.Key}")];

    private sealed class Unshown : LongLivedMarshalByRefObject, IMessageSink
    {
        public bool OnMessage(IMessageSinkMessage message) => true;
    }

    /// <summary>Passes every message on, and runs <paramref name="atEnd"/> just before the run's last one.</summary>
    private sealed class BeforeTheEnd(IMessageSink inner, Action atEnd) : LongLivedMarshalByRefObject, IMessageSink
    {
        public bool OnMessage(IMessageSinkMessage message)
        {
            if (message is ITestAssemblyFinished) atEnd();
            return inner.OnMessage(message);
        }
    }
}
