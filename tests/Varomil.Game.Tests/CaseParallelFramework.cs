using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: Xunit.TestFramework("Varomil.Game.Tests.CaseParallelFramework", "Varomil.Game.Tests")]

namespace Varomil.Game.Tests;

/// <summary>
/// Runs every test case in a collection of its own, so that all of them run side by side (xunit runs
/// the cases of one class one after another otherwise, and a long theory would keep one core busy
/// while the others wait). Each game test boots its own host and game and shares nothing with the
/// others. A class placed in a defined collection (<c>[Collection]</c> with a
/// <c>[CollectionDefinition]</c>) keeps its cases together in that one collection; one defined with
/// <c>DisableParallelization</c> runs after all the others, alone.
/// </summary>
public sealed class CaseParallelFramework(IMessageSink sink) : XunitTestFramework(sink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName name, ISourceInformationProvider info, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(name, info, diagnostics)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> cases, IMessageSink diagnostics, IMessageSink execution, ITestFrameworkExecutionOptions options)
        : XunitTestAssemblyRunner(assembly, cases, diagnostics, execution, options)
    {
        protected override async Task<RunSummary> RunTestCollectionsAsync(IMessageBus messageBus, CancellationTokenSource cancellationTokenSource)
        {
            List<(ITestCollection Collection, List<IXunitTestCase> Cases)> work = Split(OrderTestCollections());
            // Collections that must run alone wait until the others are done, then run one at a time.
            var alone = work.Where(w => RunsAlone(w.Collection)).ToList();
            work.RemoveAll(w => RunsAlone(w.Collection));
            int lanes = Math.Max(1, Environment.ProcessorCount);
            // The tests block their threads: enough of them from the start, or the pool adds them slowly.
            ThreadPool.GetMinThreads(out int workers, out int io);
            ThreadPool.SetMinThreads(Math.Max(workers, 2 * lanes + 4), io);
            using var gate = new SemaphoreSlim(lanes);
            var summary = new RunSummary();
            RunSummary[] done = await Task.WhenAll(work.Select(async w =>
            {
                await gate.WaitAsync(cancellationTokenSource.Token);
                try
                {
                    return await Task.Run(() => RunTestCollectionAsync(messageBus, w.Collection, w.Cases, cancellationTokenSource));
                }
                finally
                {
                    gate.Release();
                }
            }));
            foreach (RunSummary s in done) summary.Aggregate(s);
            foreach (var w in alone) summary.Aggregate(await RunTestCollectionAsync(messageBus, w.Collection, w.Cases, cancellationTokenSource));
            return summary;
        }

        private static bool RunsAlone(ITestCollection collection) =>
            collection.CollectionDefinition?.GetCustomAttributes(typeof(Xunit.CollectionDefinitionAttribute)).FirstOrDefault()
                ?.GetNamedArgument<bool>(nameof(Xunit.CollectionDefinitionAttribute.DisableParallelization)) == true;

        private static readonly MethodInfo? TestMethodSetter =
            typeof(TestMethodTestCase).GetProperty(nameof(TestMethodTestCase.TestMethod))?.GetSetMethod(nonPublic: true);

        /// <summary>Every case of a collection without a definition on its own; a defined collection stays whole.</summary>
        private static List<(ITestCollection, List<IXunitTestCase>)> Split(List<Tuple<ITestCollection, List<IXunitTestCase>>> groups)
        {
            var split = new List<(ITestCollection, List<IXunitTestCase>)>();
            foreach (Tuple<ITestCollection, List<IXunitTestCase>> group in groups)
            {
                if (group.Item1.CollectionDefinition != null)
                {
                    split.Add((group.Item1, group.Item2));
                    continue;
                }
                foreach (IXunitTestCase testCase in group.Item2)
                {
                    // The case moves into a collection (and so a class and a method) of its own, keeping
                    // the id the runner knows it by; one not made by xunit's own kind stays where it was.
                    var own = new TestCollection(group.Item1.TestAssembly, null, testCase.DisplayName);
                    if (testCase is TestMethodTestCase movable && TestMethodSetter != null)
                    {
                        _ = movable.UniqueID;
                        ITestMethod was = movable.TestMethod;
                        TestMethodSetter.Invoke(movable, [new TestMethod(new TestClass(own, was.TestClass.Class), was.Method)]);
                        split.Add((own, [testCase]));
                    }
                    else
                    {
                        split.Add((group.Item1, [testCase]));
                    }
                }
            }
            return split;
        }
    }
}
