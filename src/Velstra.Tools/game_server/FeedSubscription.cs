namespace Velstra.Tools;

/// <summary>A player's place in its map's feed: the messages from <see cref="Start"/> on are for it.</summary>
internal sealed record FeedSubscription(MapFeed Feed, long Start);
