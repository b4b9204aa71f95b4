using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace SnowballArena.Game.Tests.Sharding;

/// <summary>Which share of the game tests this assembly runs: <see cref="Index"/> of <see cref="Count"/>.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class TestShardAttribute : Attribute
{
    public int Index { get; }
    public int Count { get; }
    public TestShardAttribute(string index, string count)
    {
        Index = int.Parse(index);
        Count = int.Parse(count);
    }
}

/// <summary>
/// The game keeps process-wide state, so its tests run one at a time inside a process; the whole run is
/// spread over several processes instead. Every shard assembly compiles all the test files and keeps the
/// test cases that fall to its index (<see cref="ShardOf"/>), so each case runs in exactly one of them.
/// Only a run through the solution shares the work out (the shard run settings set the variable); a
/// project run on its own runs every test.
/// </summary>
public sealed class ShardedTestFramework : XunitTestFramework
{
    public const string Variable = "SNOWBALL_GAME_TEST_SHARDS";

    public ShardedTestFramework(IMessageSink messageSink) : base(messageSink) { }

    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo) =>
        new ShardDiscoverer(assemblyInfo, SourceInformationProvider, DiagnosticMessageSink);

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new ShardExecutor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    /// <summary>The shard of this run, or null when this assembly runs every test.</summary>
    internal static TestShardAttribute ActiveShard(IAssemblyInfo assembly)
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") return null;
        var attr = assembly.GetCustomAttributes(typeof(TestShardAttribute)).FirstOrDefault();
        if (attr == null) return null;
        var shard = new TestShardAttribute(attr.GetConstructorArguments().ElementAt(0).ToString(), attr.GetConstructorArguments().ElementAt(1).ToString());
        return shard.Count > 1 ? shard : null;
    }

    /// <summary>
    /// The shard of a test method's first case: a hash of its class and method, the same in every process.
    /// A theory's further cases go to the shards after it, in the order its data gives them (their display
    /// names need not be the same from one process to the next, their order is).
    /// </summary>
    public static int ShardOf(ITestMethod method, int count)
    {
        uint h = 2166136261;
        foreach (char c in method.TestClass.Class.Name) { h ^= c; h *= 16777619; }
        h ^= '.'; h *= 16777619;
        foreach (char c in method.Method.Name) { h ^= c; h *= 16777619; }
        return (int)(h % (uint)count);
    }
}

internal sealed class ShardDiscoverer : XunitTestFrameworkDiscoverer
{
    private readonly TestShardAttribute _shard;

    public ShardDiscoverer(IAssemblyInfo assemblyInfo, ISourceInformationProvider sourceProvider, IMessageSink diagnosticMessageSink)
        : this(assemblyInfo, sourceProvider, diagnosticMessageSink, ShardedTestFramework.ActiveShard(assemblyInfo)) { }

    /// <param name="shard">The share to keep; null keeps every test.</param>
    public ShardDiscoverer(IAssemblyInfo assemblyInfo, ISourceInformationProvider sourceProvider, IMessageSink diagnosticMessageSink, TestShardAttribute shard)
        : base(assemblyInfo, sourceProvider, diagnosticMessageSink)
    {
        _shard = shard;
    }

    protected override bool FindTestsForMethod(ITestMethod testMethod, bool includeSourceInformation, IMessageBus messageBus, ITestFrameworkDiscoveryOptions discoveryOptions)
    {
        if (_shard == null) return base.FindTestsForMethod(testMethod, includeSourceInformation, messageBus, discoveryOptions);
        var bus = new ShardBus(messageBus, _shard, ShardedTestFramework.ShardOf(testMethod, _shard.Count));
        return base.FindTestsForMethod(testMethod, includeSourceInformation, bus, discoveryOptions);
    }

    /// <summary>Passes on every other message, and of one method's test cases those of this shard.</summary>
    private sealed class ShardBus : IMessageBus
    {
        private readonly IMessageBus _inner;
        private readonly TestShardAttribute _shard;
        private int _next;

        public ShardBus(IMessageBus inner, TestShardAttribute shard, int first)
        {
            _inner = inner;
            _shard = shard;
            _next = first;
        }

        public bool QueueMessage(IMessageSinkMessage message)
        {
            if (message is ITestCaseDiscoveryMessage && _next++ % _shard.Count != _shard.Index) return true;
            return _inner.QueueMessage(message);
        }

        public void Dispose() { }
    }
}

internal sealed class ShardExecutor : XunitTestFrameworkExecutor
{
    public ShardExecutor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : base(assemblyName, sourceInformationProvider, diagnosticMessageSink) { }

    protected override ITestFrameworkDiscoverer CreateDiscoverer() =>
        new ShardDiscoverer(AssemblyInfo, SourceInformationProvider, DiagnosticMessageSink);
}
