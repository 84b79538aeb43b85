/*
 * Translates animation names, given as text or as animator hash, through tables that scripts
 * register per mapper id. SetMapper builds a name table and a matching hash table from one script
 * table and stores them under the same id for the two TranslateName overloads. A missing mapper or
 * entry gives the input back unchanged. The fixed hashes serve callers directly and let
 * DbgHash2Name turn a hash back into text.
 */
using Engine;
using Engine.Scripting;

namespace Client.World;

/// <summary>The fixed animation state names with their animator hashes, and per-mapper name translations filled by scripts.</summary>
public static class OvikAnimationNameMapper
{
    public static readonly int hash_null = Animator.StringToHash("null");
    public static readonly int hash_skill0 = Animator.StringToHash("skill0");
    public static readonly int hash_skill1 = Animator.StringToHash("skill1");
    public static readonly int hash_skill2 = Animator.StringToHash("skill2");
    public static readonly int hash_skill3 = Animator.StringToHash("skill3");
    public static readonly int hash_skill4 = Animator.StringToHash("skill4");
    public static readonly int hash_skill5 = Animator.StringToHash("skill5");
    public static readonly int hash_die = Animator.StringToHash("die");
    public static readonly int hash_idle = Animator.StringToHash("idle");
    public static readonly int hash_run = Animator.StringToHash("run");
    public static readonly int hash_guard = Animator.StringToHash("guard");
    public static readonly int hash_spurt = Animator.StringToHash("spurt");
    public static readonly int hash_site = Animator.StringToHash("site");

    /// <summary>
    /// Must stay below the hash fields: static initialisers run in textual order, so placed above
    /// them this table would hold zeros.
    /// </summary>
    private static readonly (int Hash, string Name)[] s_fixed =
    [
        (hash_null, "null"), (hash_skill0, "skill0"), (hash_skill1, "skill1"), (hash_skill2, "skill2"), (hash_skill3, "skill3"),
        (hash_skill4, "skill4"), (hash_skill5, "skill5"), (hash_die, "die"), (hash_idle, "idle"), (hash_run, "run"),
        (hash_guard, "guard"), (hash_spurt, "spurt"), (hash_site, "site"),
    ];

    internal static readonly Dictionary<int, Dictionary<string, string>> s_id2Mapper = new();
    internal static readonly Dictionary<int, Dictionary<int, int>> s_id2id2HashMapper = new();

    /// <summary>Replaces mapper <paramref name="mapperId"/> with the string pairs of the script's table; other keys are skipped.</summary>
    public static void SetMapper(int mapperId, ScriptTable tbl)
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var hashes = new Dictionary<int, int>();
        foreach (var (key, value) in tbl.Pairs())
        {
            if (key is not string k) continue;
            // Values need not be strings: the number 1.5 becomes "1.5" whatever the machine's
            // culture, and null becomes an empty name.
            string v = value switch
            {
                string s => s,
                null => "",
                IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
                _ => value.ToString() ?? "",
            };
            names[k] = v;
            hashes[Animator.StringToHash(k)] = Animator.StringToHash(v);
        }
        SetMapper(mapperId, names, hashes);
    }

    internal static void SetMapper(int mapperId, Dictionary<string, string> names, Dictionary<int, int> hashes)
    {
        // Whole tables are swapped in, so entries of an earlier table under this id are gone, not
        // merged.
        s_id2Mapper[mapperId] = names;
        s_id2id2HashMapper[mapperId] = hashes;
    }

    /// <summary>
    /// One lookup, not a chain: with idle mapped to run and run to spurt, "idle" gives "run".
    /// </summary>
    public static string TranslateName(int mapperId, string name) =>
        s_id2Mapper.TryGetValue(mapperId, out var m) && m.TryGetValue(name, out var t) ? t : name;

    public static int TranslateName(int mapperId, int nameHash) =>
        s_id2id2HashMapper.TryGetValue(mapperId, out var m) && m.TryGetValue(nameHash, out var t) ? t : nameHash;

    /// <summary>
    /// Knows just the names in s_fixed; a hash that came from a script's table gives the fallback
    /// text unless it equals one of them.
    /// </summary>
    public static string DbgHash2Name(int hash)
    {
        foreach (var (h, n) in s_fixed)
            if (h == hash) return n;
        return "unknown_hash_id";
    }

    public static void Reset()
    {
        s_id2Mapper.Clear();
        s_id2id2HashMapper.Clear();
    }
}
