using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Server.Ranking;
using Server.Storage;

namespace Server;

/// <summary>
/// Players and their best scores, kept in the database and shared by every connection (and every
/// server process on the same database). Each operation is a short transaction of its own; ranks
/// and the top come from <paramref name="ranks"/> (the database's rank index when none is given).
/// </summary>
public sealed class Leaderboard(Database db, Ranks? ranks = null)
{
    private readonly Ranks _ranks = ranks ?? new DatabaseRanks(db);
    private readonly BestScores _bests = new(db);

    /// <summary>What answers ranks and the top.</summary>
    public Ranks Ranks => _ranks;

    public const int MaxNameLength = 32;
    public const int MaxEntries = 100;

    /// <summary>
    /// A signed-in player; <c>IsNew</c> when this sign-in created it, <c>Credential</c> the secret this
    /// sign-in issued (to a new player, or to one made before credentials existed), else null.
    /// </summary>
    public sealed record Player(ulong Id, string Name, bool IsNew, byte[]? Credential = null);

    /// <summary>Bytes of a credential: 256 random bits.</summary>
    public const int CredentialSize = 32;

    public readonly record struct Entry(string Name, long Score, uint Rank);

    /// <summary>
    /// The name as it is stored (trimmed, composed), or null for an unusable one: empty, over 32
    /// characters, with control characters, with bytes that were not text, or with invisible
    /// characters (direction marks, zero-width spaces and joiners) that make it look like another.
    /// </summary>
    public static string? CleanName(string name)
    {
        name = name.Trim();
        // Bytes that were not text arrive as replacement characters (and a lone surrogate cannot be composed).
        if (name.EnumerateRunes().Any(r => r == Rune.ReplacementChar)) return null;
        // Composed, so that an accented letter typed either way is one name.
        name = name.Normalize(NormalizationForm.FormC);
        var runes = name.EnumerateRunes().ToArray();
        // Characters as a reader counts them: a letter outside the 16-bit range is one, not two.
        if (runes.Length is 0 or > MaxNameLength) return null;
        for (var i = 0; i < runes.Length; i++)
        {
            var r = runes[i];
            if (Rune.IsControl(r)) return null;
            if (Rune.GetUnicodeCategory(r) != UnicodeCategory.Format) continue;
            // A joiner only inside an emoji sequence (a family, a coloured heart), never beside a letter.
            if (r.Value != 0x200D || i == 0 || i == runes.Length - 1 || !IsEmojiPart(runes[i - 1]) || !IsEmojiPart(runes[i + 1])) return null;
        }
        return name;
    }

    private static bool IsEmojiPart(Rune r) =>
        Rune.GetUnicodeCategory(r) is UnicodeCategory.OtherSymbol or UnicodeCategory.ModifierSymbol || r.Value == 0xFE0F;

    /// <summary>
    /// Signs in under a (clean) name. A credential names its player: a new name renames it, unless
    /// another player has that name. Without a known credential, a new name makes a new player (when
    /// <paramref name="mayCreate"/>) and a player made before credentials existed is claimed; both
    /// get a credential issued. A name whose player has a credential needs it: <see cref="ErrorCode.NameTaken"/>.
    /// </summary>
    public async Task<(Player? Player, ErrorCode Error)> SignInAsync(string name, byte[]? credential, bool mayCreate,
        CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel);
        using var turn = await db.WriteTurnAsync(cancel);
        await using var transaction = await db.BeginWriteAsync(connection, cancel: cancel);
        var hash = credential is null ? null : HashOf(credential);
        (Player?, ErrorCode) result;
        if (hash is not null && await FindAsync("credential = @value", hash) is { } owner)
        {
            if (owner.Name == name) result = (new Player(owner.Id, name, false), ErrorCode.Ok);
            else if (await FindAsync("name = @value", name) is not null) result = (null, ErrorCode.NameTaken);
            else
            {
                await Sql.ExecuteAsync(connection, transaction, "UPDATE players SET name = @name WHERE id = @id", cancel,
                    ("@name", name), ("@id", (long)owner.Id));
                result = (new Player(owner.Id, name, false), ErrorCode.Ok);
            }
        }
        else if (await FindAsync("name = @value", name) is { } named)
        {
            if (named.Claimed) result = (null, ErrorCode.NameTaken);
            else
            {
                var issued = NewCredential();
                await Sql.ExecuteAsync(connection, transaction, "UPDATE players SET credential = @credential WHERE id = @id", cancel,
                    ("@credential", HashOf(issued)), ("@id", (long)named.Id));
                result = (new Player(named.Id, name, false, issued), ErrorCode.Ok);
            }
        }
        else if (!mayCreate) result = (null, ErrorCode.TooManyPlayers);
        else
        {
            var issued = NewCredential();
            var made = await Sql.ScalarAsync(connection, transaction,
                "INSERT INTO players (name, created_at, credential) VALUES (@name, @at, @credential) ON CONFLICT (name) DO NOTHING RETURNING id",
                cancel, ("@name", name), ("@at", Now()), ("@credential", HashOf(issued)));
            // Another server on the same database made this name a moment ago.
            result = made is null ? (null, ErrorCode.NameTaken) : (new Player(Convert.ToUInt64(made), name, true, issued), ErrorCode.Ok);
        }
        await transaction.CommitAsync(cancel);
        return result;

        async Task<(ulong Id, string Name, bool Claimed)?> FindAsync(string where, string value)
        {
            await using var command = Sql.Command(connection, transaction, $"SELECT id, name, credential FROM players WHERE {where}", ("@value", value));
            await using var reader = await command.ExecuteReaderAsync(cancel);
            if (!await reader.ReadAsync(cancel)) return null;
            return ((ulong)reader.GetInt64(0), reader.GetString(1), !reader.IsDBNull(2));
        }
    }

    private static byte[] NewCredential() => RandomNumberGenerator.GetBytes(CredentialSize);

    // The credential is 256 random bits, so one plain hash keeps it from whoever reads the database;
    // a slow password hash would only slow sign-ins.
    private static string HashOf(byte[] credential) => Convert.ToHexStringLower(SHA256.HashData(credential));

    /// <summary>Records a score; returns the player's best and its rank (1 is the top).</summary>
    public async Task<(long Best, uint Rank)> SubmitAsync(ulong playerId, long score, CancellationToken cancel = default)
    {
        var best = await _bests.RaiseAsync(playerId, score, cancel);
        return (best, await _ranks.RecordAsync(playerId, best, cancel));
    }

    /// <summary>A player's best score and rank, or null before its first score.</summary>
    public Task<(long Best, uint Rank)?> StandingAsync(ulong playerId, CancellationToken cancel = default) =>
        _ranks.StandingAsync(playerId, cancel);

    /// <summary>The best players, best first; at most <see cref="MaxEntries"/>.</summary>
    public async Task<IReadOnlyList<Entry>> TopAsync(int limit, CancellationToken cancel = default)
    {
        var top = await _ranks.TopAsync(Math.Clamp(limit, 1, MaxEntries), cancel);
        var entries = new List<Entry>(top.Count);
        foreach (var (_, name, best) in top) entries.Add(new Entry(name, best, (uint)entries.Count + 1));
        return entries;
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
