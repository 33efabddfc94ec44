/*
 * Gives the achievement identifiers compile-time names, each value spelled exactly like its
 * constant, so a mistyped name stops the build where a mistyped literal would compile; the class
 * holds no state and needs no set-up.
 */
namespace Vorset.Map;

/// <summary>The achievement identifiers of the games-services project.</summary>
public static class GPGSIds
{
    /// <summary>
    /// A const is copied into the calling code when that is compiled, so after a value changes, any
    /// other assembly using it keeps the old text until it is rebuilt.
    /// </summary>
    public const string achievement_a_good_start = "achievement_a_good_start";
    public const string achievement_enthusiast = "achievement_enthusiast";
    public const string achievement_trainee = "achievement_trainee";
    public const string achievement_brainy = "achievement_brainy";
    public const string achievement_advanced = "achievement_advanced";
    public const string achievement_expert = "achievement_expert";
    public const string achievement_master = "achievement_master";
    public const string achievement_genius = "achievement_genius";
    public const string achievement_overmind = "achievement_overmind";
    /// <summary>
    /// The values are plain literals, not nameof expressions: renaming a constant leaves its string
    /// unchanged, while editing the string changes the identifier without any compile error at the
    /// places that use it.
    /// </summary>
    public const string achievement_master_of_rotation = "achievement_master_of_rotation";
    public const string achievement_master_of_moving_rows = "achievement_master_of_moving_rows";
    public const string achievement_master_of_dots = "achievement_master_of_dots";
    public const string achievement_master_of_heavy_lines = "achievement_master_of_heavy_lines";
    public const string achievement_at_the_crossroads = "achievement_at_the_crossroads";
    public const string achievement_master_of_portals = "achievement_master_of_portals";
    public const string achievement_master_of_morphing = "achievement_master_of_morphing";
    public const string achievement_master_of_multidimensionality = "achievement_master_of_multidimensionality";
    public const string achievement_master_of_linked_cells = "achievement_master_of_linked_cells";
    public const string achievement_door_to_wisdom = "achievement_door_to_wisdom";
    public const string achievement_master_of_locks = "achievement_master_of_locks";
}
