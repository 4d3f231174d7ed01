/*
 * Shares one loopback server among the test classes in this collection, which xUnit runs one after
 * another.
 */
namespace Engine.Tests.Networking;

[CollectionDefinition(Name)]
public sealed class WebRequestTestCollection : ICollectionFixture<LoopbackHttpServer>
{
    public const string Name = "Web requests";
}
