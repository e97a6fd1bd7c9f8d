using Xunit;

// A test that plays the game inside this process uses its one world (scenes, managers, the engine's statics), so
// every test class that names no collection joins one shared collection, whose tests run one after another.
//
// A class whose tests only start processes of their own (a room server on a free port, game processes each with
// its own data directory, see Processes) names a collection of its own, [Collection(nameof(ThatClass))], and runs
// beside the shared one and the others. A few run at once: each holds two or three processes that keep real time,
// and on an 8-core machine more at once would make the timing-sensitive network tests unreliable.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, MaxParallelThreads = 4)]
[assembly: TestCollectionOrderer("Delvers.Tests.SharedCollectionFirst", "Delvers.EndToEnd.Tests")]

namespace Delvers.Tests
{
    using Xunit.Abstractions;

    /// <summary>
    /// The collections in the order they are offered to run: the bots' whole run (the longest) and the shared one
    /// first, then the rest by name (the online bots' long runs among the first). The run lasts at least as long as
    /// its longest collection, so a long one should not be left to start last.
    /// </summary>
    public sealed class SharedCollectionFirst : ITestCollectionOrderer
    {
        public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
            testCollections.OrderBy(c => c.DisplayName == nameof(BotsWholeRunTests) ? 0 : Shared(c) ? 1 : 2).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

        // the collection of the classes that name none is xunit's own, the only one without a name of ours
        static bool Shared(ITestCollection c) => c.DisplayName.StartsWith("Test collection for ", StringComparison.Ordinal);
    }
}
