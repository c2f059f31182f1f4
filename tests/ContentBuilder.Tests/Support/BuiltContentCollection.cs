namespace Karst.ContentBuilder.Tests.Support;

/// <summary>The test classes that read the content built once per run.</summary>
[CollectionDefinition(Name)]
public sealed class BuiltContentCollection : ICollectionFixture<BuiltContent>
{
    public const string Name = "built content";
}
