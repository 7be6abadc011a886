namespace Tether.Desktop.Tests.Window;

/// <summary>The window tests share one virtual display and take turns on it, as each run is heavy.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "window";
}
