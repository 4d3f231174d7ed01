using Engine;

namespace Velstra.Tools;

/// <summary>
/// One map of the demo game server: its walkability grid, its spawn point, the players on it and the feed of its
/// messages (<see cref="MapFeed"/>). Every member is thread-safe: the map's lock covers the grid (whose line test
/// keeps state), the player list and appending to the feed.
/// </summary>
internal sealed class GameMap
{
    const uint MaskBorn = 1u << ((int)MaskType.MASK_BORN - 1);

    /// <summary>Map messages kept for the players' writers; a client further behind is disconnected.</summary>
    public const int DefaultFeedCapacity = 64 * 1024;

    readonly AStar _grid = new();
    readonly List<GameSession> _players = new();
    readonly MapFeed _feed;
    readonly object _lock = new();

    public GameMap(int id, byte[] mapFile, int feedCapacity = DefaultFeedCapacity)
    {
        Id = id;
        _feed = new MapFeed(feedCapacity);
        var fields = new MapFileFields();
        if (!MapFileReader.Read(mapFile, fields, _grid, AppConst.IsCheck8Dir))
            throw new InvalidDataException($"map {id} is not a map file");
        Spawn = FindSpawn() ?? throw new InvalidDataException($"map {id} has no walkable cell");
    }

    public int Id { get; }

    /// <summary>Where players enter, in map pixels: the first birth cell, else the first walkable cell.</summary>
    public (int x, int y) Spawn { get; }

    /// <summary>Whether a step from one position to the other stays on walkable cells along the straight line.</summary>
    public bool CanWalk((int x, int y) from, (int x, int y) to)
    {
        if (to.x < 0 || to.y < 0) return false;
        lock (_lock)
            return _grid.Passable(to.x / AppConst.MaskPerUnit, to.y / AppConst.MaskPerUnit) != 0
                && !_grid.HasBlock(new Vector2(from.x, from.y), new Vector2(to.x, to.y));
    }

    /// <summary>
    /// Adds the player and returns the others as they are now with the feed position the player reads on from;
    /// the others hear of the newcomer first.
    /// </summary>
    public (GameSession[] Others, FeedSubscription Subscription) Join(GameSession player, byte[] joinedFrame)
    {
        lock (_lock)
        {
            var others = _players.ToArray();
            _feed.Append(player.Id, 0, joinedFrame);
            _players.Add(player);
            return (others, new FeedSubscription(_feed, _feed.Head));
        }
    }

    public void Leave(GameSession player, byte[] leftFrame)
    {
        lock (_lock)
        {
            if (!_players.Remove(player)) return;
            player.Detach();
            _feed.Append(player.Id, 0, leftFrame);
        }
    }

    /// <summary>
    /// Puts the frame into the map's one order for every player but <paramref name="sender"/>; a move
    /// (<paramref name="move"/>) may be superseded by the sender's next one for a player who is behind.
    /// </summary>
    public void Broadcast(GameSession sender, byte[] frame, bool move)
    {
        lock (_lock)
        {
            _feed.Append(sender.Id, move ? sender.Id : 0, frame);
            // The writers look on each flush tick; a burst that would fill a quarter of the feed before the next
            // tick wakes them now, so only a client that really does not read is lapped.
            if ((_feed.Head & (_feed.Capacity / 4 - 1)) == 0)
                foreach (var player in _players) player.Wake();
        }
    }

    (int x, int y)? FindSpawn()
    {
        (int x, int y)? first = null;
        for (int row = 0; row < _grid.Height; row++)
            for (int column = 0; column < _grid.Width; column++)
            {
                uint mask = _grid.Passable(column, row);
                if (mask == 0) continue;
                var at = (column * AppConst.MaskPerUnit, row * AppConst.MaskPerUnit);
                if ((mask & MaskBorn) != 0) return at;
                first ??= at;
            }
        return first;
    }
}
