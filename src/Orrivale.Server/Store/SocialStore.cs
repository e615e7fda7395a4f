/*
 * Keeps the social side's accounts, access tokens, friendships and app requests in SQL tables,
 * with Dapper running the statements and filling the row classes by column alias. Lookups go
 * through the Db's read path and changes through its transactions, so the checks and writes of one
 * operation share a transaction. Account names are matched by a normalised key, not by the
 * spelling the user typed. A friendship is two mirrored rows, while a pending request is one row
 * from asker to asked; adding a friend turns the second into the first, and app requests depend on
 * the friendship rows.
 */
using Dapper;

namespace Orrivale.Server.Store;

public sealed class AccountRow
{
    public long Id { get; set; }
    public string Name { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    public bool IsAdmin { get; set; }
    /// <summary>The game's user id when the account has played; null when it never logged in to the game.</summary>
    public long? UserId { get; set; }
}

public sealed class AppRequestRow
{
    public long Id { get; set; }
    public long FromId { get; set; }
    public string FromName { get; set; } = "";
    public string Message { get; set; } = "";
    public string Title { get; set; } = "";
    public string Data { get; set; } = "";
    /// <summary>
    /// Unix time in seconds, as written from the store's clock.
    /// </summary>
    public long CreatedAt { get; set; }
}

public sealed class TokenRow
{
    public long AccountId { get; set; }
    /// <summary>
    /// Unix time in seconds. A row can come back after this moment has passed, so the caller has to
    /// compare it with the current time.
    /// </summary>
    public long ExpiresAt { get; set; }
}

/// <summary>
/// What AddFriend did or found: Requested leaves a request waiting, Friends means the other side
/// had already asked, and the remaining values change nothing.
/// </summary>
public enum FriendOutcome { Requested, Friends, AlreadyFriends, Self, NoSuchAccount }

/// <summary>The social network's tables: accounts, access tokens, friends, app requests.</summary>
public sealed class SocialStore(Db db, TimeProvider clock)
{
    /// <summary>
    /// Read from the injected clock at each use, in whole Unix seconds, the unit of the created_at
    /// and expires_at values here.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// The aliases must equal the AccountRow property names, since Dapper maps by them. A query
    /// using this list has to name social_accounts "a" and users "u".
    /// </summary>
    private const string AccountColumns =
        "a.id AS Id, a.name AS Name, a.password_hash AS PasswordHash, a.is_admin AS IsAdmin, u.user_id AS UserId";

    /// <summary>The new account's id, or null when the name (in any case) is taken.</summary>
    public Task<long?> CreateAccount(string name, string passwordHash) =>
        db.InTransaction((c, tx) => c.ExecuteScalarAsync<long?>(
            """
            INSERT INTO social_accounts (name, name_key, password_hash, created_at)
            VALUES (@name, @key, @hash, @now)
            ON CONFLICT (name_key) DO NOTHING
            RETURNING id
            """, new { name, key = NameKey(name), hash = passwordHash, now = Now }, tx));

    /// <summary>
    /// The one rule for comparing names, so writes and lookups must both go through it: " Anna "
    /// and "ANNA" both give "anna". The invariant culture keeps keys the same whatever the server's
    /// locale. The name column itself keeps the text as it was given.
    /// </summary>
    public static string NameKey(string name) => name.Trim().ToLowerInvariant();

    /// <summary>
    /// The left join keeps accounts that have no game user, with UserId null. QuerySingleOrDefault
    /// gives null for no row and throws on several, so an account may have at most one users row.
    /// </summary>
    public Task<AccountRow?> FindByName(string name) =>
        db.Read(c => c.QuerySingleOrDefaultAsync<AccountRow>(
            $"SELECT {AccountColumns} FROM social_accounts a LEFT JOIN users u ON u.account_id = a.id WHERE a.name_key = @key",
            new { key = NameKey(name) }));

    public Task<AccountRow?> FindById(long id) =>
        db.Read(c => c.QuerySingleOrDefaultAsync<AccountRow>(
            $"SELECT {AccountColumns} FROM social_accounts a LEFT JOIN users u ON u.account_id = a.id WHERE a.id = @id",
            new { id }));

    /// <summary>
    /// Stores the hash exactly as passed, so FindToken and DeleteToken must be given a hash made
    /// the same way. expiresAt is in Unix seconds.
    /// </summary>
    public Task SaveToken(long accountId, string tokenHash, long expiresAt) =>
        db.InTransaction((c, tx) => c.ExecuteAsync(
            "INSERT INTO social_tokens (token_hash, account_id, expires_at, created_at) VALUES (@tokenHash, @accountId, @expiresAt, @now)",
            new { tokenHash, accountId, expiresAt, now = Now }, tx));

    /// <summary>(account id, expiry) of a token, expired or not; null when unknown.</summary>
    public Task<TokenRow?> FindToken(string tokenHash) =>
        db.Read(c => c.QuerySingleOrDefaultAsync<TokenRow>(
            "SELECT account_id AS AccountId, expires_at AS ExpiresAt FROM social_tokens WHERE token_hash = @tokenHash",
            new { tokenHash }));

    /// <summary>
    /// Gives the number of rows deleted, 0 when the hash is unknown.
    /// </summary>
    public Task<int> DeleteToken(string tokenHash) =>
        db.InTransaction((c, tx) => c.ExecuteAsync("DELETE FROM social_tokens WHERE token_hash = @tokenHash", new { tokenHash }, tx));

    /// <summary>Drops tokens that expired more than a day ago.</summary>
    public Task<int> PurgeExpiredTokens() =>
        db.InTransaction((c, tx) => c.ExecuteAsync("DELETE FROM social_tokens WHERE expires_at < @cut", new { cut = Now - 86400 }, tx));

    /// <summary>
    /// The flag is stored as 1 or 0. The result is the number of accounts changed, so 0 tells the
    /// caller that nobody has that name.
    /// </summary>
    public Task<int> SetAdmin(string name, bool isAdmin) =>
        db.InTransaction((c, tx) => c.ExecuteAsync(
            "UPDATE social_accounts SET is_admin = @flag WHERE name_key = @key", new { flag = isAdmin ? 1 : 0, key = NameKey(name) }, tx));

    /// <summary>
    /// Reads just the rows where the account stands on the left, which is enough because AddFriend
    /// stores both directions. Sorting by name_key makes the order ignore case.
    /// </summary>
    public Task<List<AccountRow>> Friends(long accountId) =>
        db.Read(async c => (await c.QueryAsync<AccountRow>(
            $"""
            SELECT {AccountColumns} FROM social_friends f
            JOIN social_accounts a ON a.id = f.friend_id
            LEFT JOIN users u ON u.account_id = a.id
            WHERE f.account_id = @accountId ORDER BY a.name_key
            """, new { accountId })).ToList());

    /// <summary>
    /// Requests others sent to this account, oldest first; the rows describe the askers. Requests
    /// the account sent itself are not included.
    /// </summary>
    public Task<List<AccountRow>> FriendRequestsTo(long accountId) =>
        db.Read(async c => (await c.QueryAsync<AccountRow>(
            $"""
            SELECT {AccountColumns} FROM social_friend_requests r
            JOIN social_accounts a ON a.id = r.from_id
            LEFT JOIN users u ON u.account_id = a.id
            WHERE r.to_id = @accountId ORDER BY r.created_at
            """, new { accountId })).ToList());

    /// <summary>Asks <paramref name="toName"/> to be friends; when they already asked, both become friends.</summary>
    public Task<FriendOutcome> AddFriend(long fromId, string toName) =>
        db.InTransaction(async (c, tx) =>
        {
            // Uses the same connection and transaction as the later steps, so the whole decision
            // is made inside one transaction.
            var to = await c.ExecuteScalarAsync<long?>("SELECT id FROM social_accounts WHERE name_key = @key", new { key = NameKey(toName) }, tx);
            if (to == null) return FriendOutcome.NoSuchAccount;
            // Compared by id after the lookup, so one's own name typed in another case is still
            // recognised.
            if (to == fromId) return FriendOutcome.Self;
            // Checked before requests are touched, so that existing friends do not get a new
            // pending request.
            var already = await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM social_friends WHERE account_id = @fromId AND friend_id = @to", new { fromId, to }, tx);
            if (already > 0) return FriendOutcome.AlreadyFriends;
            // The delete is also the test: its row count says whether the other side had asked. If
            // 7 asked 3 and 3 now adds 7, the row 7 to 3 goes and the rows (3, 7) and (7, 3) are
            // inserted.
            var asked = await c.ExecuteAsync(
                "DELETE FROM social_friend_requests WHERE from_id = @to AND to_id = @fromId", new { fromId, to }, tx);
            if (asked > 0)
            {
                // Both directions are needed, since Friends and SendAppRequests look up a single
                // side. A row that already exists is skipped.
                await c.ExecuteAsync(
                    """
                    INSERT INTO social_friends (account_id, friend_id, created_at) VALUES (@fromId, @to, @now), (@to, @fromId, @now)
                    ON CONFLICT DO NOTHING
                    """, new { fromId, to, now = Now }, tx);
                return FriendOutcome.Friends;
            }
            // When the pair is already pending under a unique key, the insert is skipped and the
            // earlier created_at stays; the answer is still Requested.
            await c.ExecuteAsync(
                "INSERT INTO social_friend_requests (from_id, to_id, created_at) VALUES (@fromId, @to, @now) ON CONFLICT DO NOTHING",
                new { fromId, to, now = Now }, tx);
            return FriendOutcome.Requested;
        });

    /// <summary>Sends one app request to each recipient; only friends can be reached. Returns the request id
    /// and the recipients reached, or null when one of them is not a friend (then nothing is sent).</summary>
    public Task<(long id, List<long> to)?> SendAppRequests(long fromId, IReadOnlyList<long> to, string message, string title, string data) =>
        db.InTransactionMaybe<(long, List<long>)?>(async (c, tx) =>
        {
            var friends = (await c.QueryAsync<long>(
                "SELECT friend_id FROM social_friends WHERE account_id = @fromId", new { fromId }, tx)).ToHashSet();
            // The whole list is checked before the first insert, so one stranger stops the sending
            // for everybody. An empty list passes and ends as id 0 with no recipients.
            if (to.Any(t => !friends.Contains(t))) return (false, null);
            long first = 0;
            foreach (var t in to.Distinct())
            {
                // Duplicates are dropped and each recipient gets a row with its own id, but the
                // caller receives just the first. For recipients 5, 5, 8 and new ids 41 and 42 the
                // result is (41, [5, 8]).
                var id = await c.ExecuteScalarAsync<long>(
                    """
                    INSERT INTO social_app_requests (from_id, to_id, message, title, data, created_at)
                    VALUES (@fromId, @t, @message, @title, @data, @now) RETURNING id
                    """, new { fromId, t, message, title, data, now = Now }, tx);
                if (first == 0) first = id;
            }
            return (true, (first, to.Distinct().ToList()));
        });

    /// <summary>
    /// Newest first by id and cut at 200, so older requests beyond that are not returned. Reading
    /// does not remove them.
    /// </summary>
    public Task<List<AppRequestRow>> AppRequestsTo(long accountId) =>
        db.Read(async c => (await c.QueryAsync<AppRequestRow>(
            """
            SELECT r.id AS Id, r.from_id AS FromId, a.name AS FromName, r.message AS Message, r.title AS Title,
                   r.data AS Data, r.created_at AS CreatedAt
            FROM social_app_requests r JOIN social_accounts a ON a.id = r.from_id
            WHERE r.to_id = @accountId ORDER BY r.id DESC LIMIT 200
            """, new { accountId })).ToList());
}
