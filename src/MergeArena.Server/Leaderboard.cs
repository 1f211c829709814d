using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace MergeArena.Server;

/// <summary>Best score per player name, kept in a SQLite file.</summary>
public sealed class Leaderboard : IDisposable
{
    public const int MaxNameLength = 32;
    public const int MaxEntries = 100;

    readonly string connectionString;
    // Writers queue here rather than spinning on SQLite's busy handler; readers go straight through (WAL).
    readonly SemaphoreSlim writeGate = new(1, 1);

    public string FilePath { get; }

    public Leaderboard(string filePath)
    {
        FilePath = filePath;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        using var c = Open();
        Exec(c, "PRAGMA journal_mode=WAL;");
        Exec(c, "CREATE TABLE IF NOT EXISTS scores(name TEXT PRIMARY KEY, score INTEGER NOT NULL, updated TEXT NOT NULL);");
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        Exec(c, "PRAGMA busy_timeout=5000;");
        return c;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Null when the name may be stored, otherwise the reason it may not.</summary>
    public static string CheckName(string name)
    {
        if (name == null) return "name is missing";
        if (name.Length == 0) return "name is empty";
        int runes = 0;
        for (int i = 0; i < name.Length; i++)
        {
            char ch = name[i];
            if (char.IsHighSurrogate(ch) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) { i++; runes++; continue; }
            if (char.IsSurrogate(ch)) return "name is not valid text";
            var cat = char.GetUnicodeCategory(ch);
            // Lines separate the entries of the list, so nothing that could end or bend a line is allowed.
            if (cat is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return "name contains a control character";
            runes++;
        }
        if (runes > MaxNameLength) return $"name is longer than {MaxNameLength} characters";
        return null;
    }

    /// <summary>Parses a score field: a plain decimal integer from 0 to 2147483647.</summary>
    public static bool TryParseScore(string text, out int score, out string reason)
    {
        score = 0;
        reason = null;
        if (string.IsNullOrEmpty(text)) { reason = "score is missing"; return false; }
        if (text.Length > 10 || !text.All(char.IsAsciiDigit)) { reason = "score is not a whole number from 0 to 2147483647"; return false; }
        long v = long.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        if (v > int.MaxValue) { reason = "score is not a whole number from 0 to 2147483647"; return false; }
        score = (int)v;
        return true;
    }

    /// <summary>Stores the score unless the name already holds a better one.</summary>
    public async Task PostAsync(string name, int score, CancellationToken ct = default)
    {
        string why = CheckName(name);
        if (why != null) throw new ArgumentException(why, nameof(name));
        if (score < 0) throw new ArgumentOutOfRangeException(nameof(score));
        await writeGate.WaitAsync(ct);
        try
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText =
                "INSERT INTO scores(name, score, updated) VALUES($name, $score, $updated) " +
                "ON CONFLICT(name) DO UPDATE SET " +
                "updated = CASE WHEN excluded.score > scores.score THEN excluded.updated ELSE scores.updated END, " +
                "score = MAX(scores.score, excluded.score);";
            cmd.Parameters.AddWithValue("$name", name);
            cmd.Parameters.AddWithValue("$score", score);
            cmd.Parameters.AddWithValue("$updated", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            await cmd.ExecuteNonQueryAsync(ct);
        }
        finally { writeGate.Release(); }
    }

    /// <summary>The best entries, best first, ties in name order.</summary>
    public List<(string Name, int Score)> Top(int limit = MaxEntries)
    {
        var list = new List<(string, int)>();
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, score FROM scores ORDER BY score DESC, name ASC LIMIT $limit;";
        cmd.Parameters.AddWithValue("$limit", limit);
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add((r.GetString(0), r.GetInt32(1)));
        return list;
    }

    /// <summary>The list in its wire form: a name line, then its score line, per entry.</summary>
    public string TopAsText()
    {
        var sb = new StringBuilder();
        foreach (var (name, score) in Top())
            sb.Append(name).Append('\n').Append(score.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    public void Dispose()
    {
        using (var c = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(c);
        writeGate.Dispose();
    }
}
