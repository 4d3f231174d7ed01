using Engine;

namespace Velstra.Tools;

/// <summary>
/// One map of the demo game server: its walkability grid, its spawn point and the players on it. Every member is
/// thread-safe: the map's lock covers the grid (whose line test keeps state) and the player list.
/// </summary>
internal sealed class GameMap
{
    const uint MaskBorn = 1u << ((int)MaskType.MASK_BORN - 1);

    readonly AStar _grid = new();
    readonly List<GameSession> _players = new();
    readonly object _lock = new();

    public GameMap(int id, byte[] mapFile)
    {
        Id = id;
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

    /// <summary>Adds the player and returns the others as they are now; they hear of the newcomer first.</summary>
    public GameSession[] Join(GameSession player, byte[] joinedFrame)
    {
        lock (_lock)
        {
            var others = _players.ToArray();
            foreach (var other in others) other.Send(joinedFrame);
            _players.Add(player);
            return others;
        }
    }

    public void Leave(GameSession player, byte[] leftFrame)
    {
        lock (_lock)
        {
            if (!_players.Remove(player)) return;
            foreach (var other in _players) other.Send(leftFrame);
        }
    }

    /// <summary>Sends the frame to every player on the map but <paramref name="sender"/>, all under one lock so that every receiver sees the same order.</summary>
    public void Broadcast(GameSession sender, byte[] frame)
    {
        lock (_lock)
            foreach (var other in _players)
                if (other != sender) other.Send(frame);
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
