/*
 * Runs discovery over this very assembly to check that the shards lose no test case and share
 * none. Discover builds a ShardDiscoverer for one share, or for the full list when given null, and
 * hands back the unique IDs its Collector gathered. The test then compares the shares with each
 * other and their union with the full list.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace SnowballArena.Game.Tests.Sharding;

public sealed class ShardingTests
{
    private sealed class Options : ITestFrameworkDiscoveryOptions
    {
        private readonly Dictionary<string, object> _values = new();
        public TValue GetValue<TValue>(string name) => _values.TryGetValue(name, out var v) ? (TValue)v : default;
        public void SetValue<TValue>(string name, TValue value) => _values[name] = value;
    }

    private sealed class NoSources : LongLivedMarshalByRefObject, ISourceInformationProvider
    {
        public ISourceInformation GetSourceInformation(ITestCase testCase) => new SourceInformation();
        public void Dispose() { }
    }

    private sealed class Collector : LongLivedMarshalByRefObject, IMessageSink
    {
        public readonly List<string> Cases = new();
        public readonly ManualResetEventSlim Done = new();
        public bool OnMessage(IMessageSinkMessage message)
        {
            // Find returns while discovery still runs on another thread, so adding is locked; Done
            // is set after the last case, which lets the waiting thread read Cases without the
            // lock.
            if (message is ITestCaseDiscoveryMessage found) lock (Cases) Cases.Add(found.TestCase.UniqueID);
            if (message is IDiscoveryCompleteMessage) Done.Set();
            return true;
        }
    }

    private static List<string> Discover(TestShardAttribute shard)
    {
        var assembly = Reflector.Wrap(typeof(ShardingTests).Assembly);
        using var discoverer = new ShardDiscoverer(assembly, new NoSources(), new NullMessageSink(), shard);
        var sink = new Collector();
        discoverer.Find(includeSourceInformation: false, sink, new Options());
        Assert.True(sink.Done.Wait(TimeSpan.FromSeconds(60)), "discovery did not finish");
        return sink.Cases;
    }

    [Fact]
    public void Every_test_case_falls_to_exactly_one_share_and_every_share_gets_some()
    {
        var all = Discover(null);
        int count = typeof(ShardingTests).Assembly.GetCustomAttributes(typeof(TestShardAttribute), false).Cast<TestShardAttribute>().Single().Count;
        var seen = new Dictionary<string, int>();
        for (int i = 0; i < count; i++)
        {
            var share = Discover(new TestShardAttribute(i.ToString(), count.ToString()));
            // The floor is half of an even split: with 400 cases and 4 shares, 400 / 8 = 50, so a
            // share needs at least 51.
            Assert.True(share.Count > all.Count / (2 * count), $"share {i} holds only {share.Count} of {all.Count}");
            foreach (var id in share)
                Assert.True(seen.TryAdd(id, i), $"a test case falls to shares {seen.GetValueOrDefault(id)} and {i}");
        }
        Assert.Equal(all.OrderBy(x => x), seen.Keys.OrderBy(x => x));
    }
}
