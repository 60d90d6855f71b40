namespace Featherdrop.Platform.Tests.Window;

/// <summary>Only one raylib window may exist per process, so window tests share one and run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
