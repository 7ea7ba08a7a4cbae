namespace Nightreel.Desktop.Tests.Storage;

/// <summary>Tests that read the class-wide log run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class LogCollection
{
    public const string Name = "log";
}
