using System.Globalization;
using System.Numerics;
using System.Text;
using Vorset.Flow;
using Vorset.Grid;
using Vorset.Map;
using Vorset.Platform;

namespace Vorset.UI;

/// <summary>
/// The achievements list: the A key shows, over the whole view, every achievement with the progress kept for
/// it (in the cloud folder, or the data folder without the cloud), and hides it again. The list is read when it opens.
/// </summary>
public sealed class AchievementsList : Component
{
    public static readonly string[] ids =
    [
        GPGSIds.achievement_a_good_start, GPGSIds.achievement_enthusiast, GPGSIds.achievement_trainee,
        GPGSIds.achievement_brainy, GPGSIds.achievement_advanced, GPGSIds.achievement_expert, GPGSIds.achievement_master,
        GPGSIds.achievement_genius, GPGSIds.achievement_overmind, GPGSIds.achievement_master_of_rotation,
        GPGSIds.achievement_master_of_moving_rows, GPGSIds.achievement_master_of_dots,
        GPGSIds.achievement_master_of_heavy_lines, GPGSIds.achievement_at_the_crossroads,
        GPGSIds.achievement_master_of_portals, GPGSIds.achievement_master_of_morphing,
        GPGSIds.achievement_master_of_multidimensionality, GPGSIds.achievement_master_of_linked_cells,
        GPGSIds.achievement_door_to_wisdom, GPGSIds.achievement_master_of_locks,
    ];

    public LevelManager? levelManager;
    public SceneObject? box;
    public TextLabel? label;
    public bool shown => box != null;

    protected internal override void OnFrame()
    {
        if (scene.intents.WasPressed(Intent.Achievements))
            Toggle();
    }

    public void Toggle()
    {
        if (box != null)
        {
            scene.Destroy(box);
            box = null;
            label = null;
            return;
        }
        Show();
    }

    /// <summary>"a good start: 20%" and so on, one line per achievement, under a title.</summary>
    public static string Text(IReadOnlyDictionary<string, double> progress)
    {
        var sb = new StringBuilder("ACHIEVEMENTS");
        foreach (var id in ids)
        {
            double p = progress.TryGetValue(id, out double v) ? v : 0;
            sb.Append('\n').Append(id["achievement_".Length..].Replace('_', ' ')).Append(": ")
                .Append(p >= 100 ? "done" : Math.Floor(p).ToString(CultureInfo.InvariantCulture) + "%");
        }
        return sb.ToString();
    }

    private void Show()
    {
        var lm = levelManager;
        var source = scene.FindComponent<AchievementsManager>(includeInactive: true)?.Target();
        var progress = source?.AchievementProgress() ?? new Dictionary<string, double>();
        var colors = lm?.colorScheme ?? LevelVisuals.DefaultScheme;
        float half = LevelLayout.ViewHalfHeight(lm?.mainCamera);
        var size = scene.platform.screen.size;
        float aspect = size.Y > 0 ? size.X / size.Y : 1f;

        box = scene.CreateObject("AchievementsList");
        box.localPosition = new Vector3(0f, 0f, -0.5f);
        var back = box.AddComponent<RectShape>();
        back.fill = RectFill.Solid;
        back.size = new Vector2(2f * half * aspect * 1.1f, 2f * half * 1.1f);
        back.colorA = colors.background.WithAlpha(1f);
        back.color = colors.background.WithAlpha(1f);
        back.sortingLayerName = "UI";
        back.sortingOrder = 90;

        var text = scene.CreateObject("AchievementsText", box);
        label = text.AddComponent<TextLabel>();
        label.text = source == null ? "ACHIEVEMENTS\nnothing is kept without a data folder" : Text(progress);
        int lines = label.lineCount;
        label.fontSize = 2f * half * 0.8f / (lines * 1.6f);
        // Nor wider than the view: a tall window has little width for the longest names.
        float unitWidth = label.MeasureWidth() / MathF.Max(label.fontSize, 1e-6f);
        if (unitWidth > 0f)
            label.fontSize = MathF.Min(label.fontSize, 0.9f * 2f * half * aspect / unitWidth);
        label.alignment = TextAlign.Center;
        label.anchor = TextAnchor.Middle;
        // In the line colour, as the help card's keys: the border colour is too faint for a page of text.
        label.color = colors.cellLine;
        label.sortingLayerName = "UI";
        label.sortingOrder = 91;
    }
}
