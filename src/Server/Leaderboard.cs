namespace Server;

/// <summary>Players and their best scores, shared by every connection; thread-safe.</summary>
public sealed class Leaderboard
{
    public const int MaxNameLength = 32;
    public const int MaxEntries = 100;

    private readonly object _lock = new();
    private readonly Dictionary<string, Player> _byName = new(StringComparer.Ordinal);
    private readonly List<Player> _ranked = [];

    public sealed record Player(ulong Id, string Name)
    {
        public long? Best { get; set; }
    }

    public readonly record struct Entry(string Name, long Score, uint Rank);

    /// <summary>The player with this name, made on first sign-in; null for an unusable name.</summary>
    public Player? SignIn(string name)
    {
        name = name.Trim();
        if (name.Length is 0 or > MaxNameLength || name.Any(char.IsControl)) return null;
        lock (_lock)
        {
            if (!_byName.TryGetValue(name, out var player))
                _byName[name] = player = new Player((ulong)_byName.Count + 1, name);
            return player;
        }
    }

    /// <summary>Records a score; returns the player's best and its rank (1 is the top).</summary>
    public (long Best, uint Rank) Submit(Player player, long score)
    {
        lock (_lock)
        {
            if (player.Best is null) _ranked.Add(player);
            if (player.Best is null || score > player.Best) player.Best = score;
            // Ties keep the earlier player ahead; a list sort is fine at a sample game's scale.
            _ranked.Sort((a, b) => b.Best!.Value != a.Best!.Value ? b.Best.Value.CompareTo(a.Best.Value) : a.Id.CompareTo(b.Id));
            return (player.Best.Value, (uint)_ranked.IndexOf(player) + 1);
        }
    }

    public IReadOnlyList<Entry> Top(int limit)
    {
        lock (_lock)
            return _ranked.Take(Math.Clamp(limit, 1, MaxEntries))
                .Select((p, i) => new Entry(p.Name, p.Best!.Value, (uint)i + 1)).ToList();
    }
}
