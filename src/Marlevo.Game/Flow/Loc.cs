// Stand-in until the full version is built.
using System.Globalization;
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Audio;
using Marlevo.Engine.Rendering;

namespace Marlevo.Flow;

/// <summary>
/// Looks up display texts by key in one fixed English table.
/// </summary>
public static class Loc
{
    static readonly Dictionary<string, string> En = new()
    {
        ["level_card"] = "Level {0}\n{1}",
        ["level1_name"] = "Sunny Day",
        ["level2_name"] = "Sunset",
        ["level3_name"] = "Full Moon",
        ["default_name"] = "Player",
    };

    /// <summary>
    /// An unknown key comes back unchanged, its arguments dropped. A known one is filled
    /// culture-independently: "level_card" with 2 and "Sunset" gives "Level 2", then "Sunset"
    /// below.
    /// </summary>
    public static string T(string key, params object[] args) =>
        En.TryGetValue(key, out var f) ? string.Format(CultureInfo.InvariantCulture, f, args) : key;
}
