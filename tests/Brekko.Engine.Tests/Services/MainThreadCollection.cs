namespace Brekko.Engine.Tests.Services;

/// <summary>Tests that drain the shared main-thread queue run one at a time, so none runs another's work.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MainThreadCollection
{
    public const string Name = "main thread queue";
}
