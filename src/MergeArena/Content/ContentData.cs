/*
 * Loads the unit and level tables from JSON and refuses values the game cannot use. Units and
 * Levels read their file on first use and keep the parsed table; ParseUnits and ParseLevels do the
 * work on plain text and can be called directly. Both map the text first, then check it entry by
 * entry and stop at the first problem. Read, mapping and rule failures all surface as
 * InvalidDataException, with the file name at the front of the message.
 */
using System.Globalization;
using MergeArena.Engine.Json;

namespace MergeArena.Content;

/// <summary>Reads and checks content/units.json and content/levels.json; a bad file stops the game with a message naming file and field.</summary>
public static class ContentData
{
    /// <summary>
    /// Exact list lengths for units.json and the upper level limits for units in levels.json;
    /// BoardFactory also sizes its shelves with them.
    /// </summary>
    public const int MonsterLevels = 10, WarriorLevels = 9;
    public const int MinLevelTemplates = 30;
    /// <summary>The enemy half of the arena: where level units may stand.</summary>
    public const float MinX = -6.6f, MaxX = 6.6f, MinZ = 3.2f, MaxZ = 13.0f;

    /// <summary>
    /// Null until a parse succeeds, so after a failure the next access reads the file again.
    /// </summary>
    private static UnitTable _units;
    private static LevelTable _levels;
    private static readonly object Gate = new();

    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    public static UnitTable Units
    {
        // Reading and parsing happen inside the lock, so threads asking at the same time share one
        // table.
        get { lock (Gate) return _units ??= ParseUnits(ReadFile("units.json"), "units.json"); }
    }

    public static LevelTable Levels
    {
        get { lock (Gate) return _levels ??= ParseLevels(ReadFile("levels.json"), "levels.json"); }
    }

    private static string ReadFile(string name)
    {
        var path = Path.Combine(ContentDir, name);
        // A missing file or folder is an IOException as well, so it is reported here with the full
        // path.
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{name}: cannot be read from {path}: {e.Message}", e);
        }
    }

    /// <summary>
    /// May return null, for example for a JSON document that is just null; the callers turn that
    /// into "is empty".
    /// </summary>
    private static T Map<T>(string text, string file)
    {
        try { return JsonMapper.FromJson<T>(text); }
        catch (JsonMapException e) { throw new InvalidDataException($"{file}: {e.Message}", e); }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw in expressions such
    /// as the ?? above.
    /// </summary>
    private static InvalidDataException Bad(string file, string field, string problem) => new($"{file}: {field} {problem}");

    public static UnitTable ParseUnits(string text, string file = "units.json")
    {
        var t = Map<UnitTable>(text, file) ?? throw Bad(file, "the document", "is empty");
        CheckList(t.monsters, "monsters", MonsterLevels, true, file);
        CheckList(t.warriors, "warriors", WarriorLevels, false, file);
        CheckList(t.enemy_monsters, "enemy_monsters", MonsterLevels, true, file);
        CheckList(t.enemy_warriors, "enemy_warriors", WarriorLevels, false, file);
        return t;
    }

    /// <summary>
    /// Requires one entry per level in order, because BoardFactory picks stats by position: index 3
    /// must hold level 4. Speed is checked only when runs is true, which is the case for the
    /// monster lists.
    /// </summary>
    private static void CheckList(List<UnitStats> list, string name, int levels, bool runs, string file)
    {
        if (list == null) throw Bad(file, name, "is missing");
        if (list.Count != levels) throw Bad(file, name, $"must list levels 1 to {levels} ({levels} entries), not {list.Count}");
        for (int i = 0; i < list.Count; i++)
        {
            var u = list[i];
            string at = $"{name}[{i}]";
            if (u == null) throw Bad(file, at, "is empty");
            if (u.level != i + 1) throw Bad(file, at + ".level", $"must be {i + 1} (entries in level order), not {Show(u.level)}");
            if (u.health <= 0) throw Bad(file, at + ".health", $"must be above 0, not {Show(u.health)}");
            if (u.damage < 0) throw Bad(file, at + ".damage", $"must be 0 or more, not {Show(u.damage)}");
            if (u.hit_coin < 0) throw Bad(file, at + ".hit_coin", $"must be 0 or more, not {Show(u.hit_coin)}");
            // Written as "not above 0" because each comparison with NaN is false: a plain <= 0
            // test would let NaN through. Infinity passes the first test, so it needs its own.
            if (!(u.time_between_hit > 0f) || float.IsInfinity(u.time_between_hit))
                throw Bad(file, at + ".time_between_hit", $"must be a number of seconds above 0, not {Show(u.time_between_hit)}");
            if (runs && (!(u.speed > 0f) || float.IsInfinity(u.speed)))
                throw Bad(file, at + ".speed", $"must be above 0, not {Show(u.speed)}");
        }
    }

    public static LevelTable ParseLevels(string text, string file = "levels.json")
    {
        var t = Map<LevelTable>(text, file) ?? throw Bad(file, "the document", "is empty");
        if (!(t.scaleRound >= 1f) || float.IsInfinity(t.scaleRound)) throw Bad(file, "scaleRound", $"must be a factor of 1 or more, not {Show(t.scaleRound)}");
        if (t.levels == null) throw Bad(file, "levels", "is missing");
        if (t.levels.Count < MinLevelTemplates) throw Bad(file, "levels", $"must hold at least {MinLevelTemplates} level templates, not {t.levels.Count}");
        for (int i = 0; i < t.levels.Count; i++)
        {
            var l = t.levels[i];
            string at = $"levels[{i}]";
            // The ?. covers a null level entry as well as a missing unit list, both reported as
            // the same problem.
            if (l?.units == null || l.units.Count == 0) throw Bad(file, at + ".units", "must list at least one enemy unit");
            for (int j = 0; j < l.units.Count; j++)
            {
                var u = l.units[j];
                string uat = $"{at}.units[{j}]";
                if (u == null) throw Bad(file, uat, "is empty");
                // The kind is settled first because it sets the level limit: level 10 is accepted
                // for a monster and refused for a warrior.
                int max;
                if (u.kind == "monster") max = MonsterLevels;
                else if (u.kind == "warrior") max = WarriorLevels;
                else throw Bad(file, uat + ".kind", $"must be \"monster\" or \"warrior\", not {(u.kind == null ? "missing" : "\"" + u.kind + "\"")}");
                if (u.level < 1 || u.level > max) throw Bad(file, uat + ".level", $"must be 1 to {max} for a {u.kind}, not {Show(u.level)}");
                // The range is tested from the inside and negated, so NaN fails too; the limits
                // themselves, such as x = 6.6, are allowed.
                if (!(u.x >= MinX && u.x <= MaxX)) throw Bad(file, uat + ".x", $"must lie on the enemy half ({Show(MinX)} to {Show(MaxX)}), not {Show(u.x)}");
                if (!(u.z >= MinZ && u.z <= MaxZ)) throw Bad(file, uat + ".z", $"must lie on the enemy half ({Show(MinZ)} to {Show(MaxZ)}), not {Show(u.z)}");
            }
        }
        return t;
    }

    /// <summary>
    /// int.MinValue and NaN are shown as "missing" in messages; neither can pass the checks above
    /// that call Show.
    /// </summary>
    private static string Show(int v) => v == int.MinValue ? "missing" : v.ToString(CultureInfo.InvariantCulture);
    private static string Show(float v) => float.IsNaN(v) ? "missing" : v.ToString(CultureInfo.InvariantCulture);
}
