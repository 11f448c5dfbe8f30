using System.Globalization;
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>The theme list that drops from the top bar's theme button: every theme by its name, the track's own marked.</summary>
public sealed partial class TrackEditor
{
    private const float ThemeRowHeight = 66f, ThemeListWidth = 560f;

    /// <summary>One theme as the list shows it: its file name, the name shown, its line of description and two of its colours.</summary>
    public sealed record ThemeEntry(string Theme, string Name, string Description, Rgba Sky, Rgba Ground);

    private SceneObject? themeList;
    private UIRect? themeButtonRect, themePanelRect;
    private readonly List<(string Theme, Image Face, Text Mark)> themeRows = new();
    private List<ThemeEntry>? themes;

    /// <summary>True while the theme list is open.</summary>
    public bool ThemeListOpen => themeList is { ActiveSelf: true };

    /// <summary>The themes the content holds, by name.</summary>
    public IReadOnlyList<ThemeEntry> Themes => themes ??= LoadThemes(GameState.Content?.Root ?? RidgeflipGame.DefaultContentRoot);

    /// <summary>Every theme file of <paramref name="contentRoot"/>, named after its file and described by its first comment; a theme
    /// that does not load is left out (the content check names it).</summary>
    public static List<ThemeEntry> LoadThemes(string contentRoot)
    {
        var list = new List<ThemeEntry>();
        string folder = Path.Combine(contentRoot, "themes");
        if (!Directory.Exists(folder)) return list;
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            string theme = Path.GetFileNameWithoutExtension(file);
            ThemeData data;
            try { data = ThemeData.Load(file); }
            catch (Exception ex) when (ex is IOException or FormatException or System.Text.Json.JsonException) { continue; }
            string about = File.ReadLines(file).Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("//", StringComparison.Ordinal))?.TrimStart('/').Trim() ?? "";
            list.Add(new ThemeEntry(theme, CultureInfo.InvariantCulture.TextInfo.ToTitleCase(theme), about, Colour(data.SkyTop), Colour(data.GroundTop)));
        }
        return list;
    }

    private static Rgba Colour(string hex)
    {
        try { return Rgba.Parse(hex); }
        catch (FormatException) { return Quiet; }
    }

    /// <summary>Opens the theme list, or closes it when it is open.</summary>
    public void ToggleThemeList()
    {
        if (ThemeListOpen) { CloseThemeList(); return; }
        themeList ??= BuildThemeList();
        themeList.SetActive(true);
        MarkTheme();
    }

    /// <summary>Closes the theme list.</summary>
    public void CloseThemeList() => themeList?.SetActive(false);

    /// <summary>Gives the track <paramref name="theme"/> (one step of the history) and closes the list; the view takes it on at once.</summary>
    public void ChooseTheme(string theme)
    {
        CloseThemeList();
        if (theme == Document.Theme) { SetStatus($"The track is already in {Named(theme)}"); return; }
        Document.SetTheme(theme);
        // Re-themed this frame rather than once an edit settles: there is nothing to wait for.
        RebuildPreview();
        SetStatus($"Theme: {Named(theme)}");
    }

    private string Named(string theme) => Themes.FirstOrDefault(t => t.Theme == theme)?.Name ?? theme;

    // A press anywhere but on the list or its button closes it, as a drop-down does.
    private bool ClosesThemeList(Vector2 mouse)
    {
        if (!ThemeListOpen) return false;
        bool onList = themePanelRect != null && themePanelRect.ScreenRect.Contains(mouse);
        bool onButton = themeButtonRect != null && themeButtonRect.ScreenRect.Contains(mouse);
        if (onList || onButton) return false;
        CloseThemeList();
        return true;
    }

    private SceneObject BuildThemeList()
    {
        var list = Themes;
        var root = new SceneObject("ThemeList");
        root.AddComponent<Canvas>().SortOrder = 15;
        root.AddComponent<UIRect>().Stretch();
        float height = list.Count * ThemeRowHeight + 20;
        // Under the theme button, its right edge lined up with the button's.
        float right = themeButtonRect != null ? themeButtonRect.AnchoredPosition.X : -886;
        var panel = UiKit.Rect(root.Transform, "Panel", new Vector2(1, 1), new Vector2(ThemeListWidth, height), new Vector2(right, -TopBar - 6));
        themePanelRect = panel.GetComponent<UIRect>();
        var back = panel.AddComponent<Image>();
        back.Color = Rgba.Parse("#1C2433F8");
        back.CornerRadius = 16;
        themeRows.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            var row = UiKit.Rect(panel.Transform, "Theme " + t.Name, new Vector2(0.5f, 1), new Vector2(ThemeListWidth - 20, ThemeRowHeight - 6), new Vector2(0, -10 - i * ThemeRowHeight));
            var face = row.AddComponent<Image>();
            face.Color = RowFace;
            face.CornerRadius = 12;
            string chosen = t.Theme;
            row.AddComponent<Button>().Clicked += () => ChooseTheme(chosen);
            // A chip of the theme's sky over its ground.
            var chip = UiKit.Rect(row.Transform, "Sky", new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(12, 0));
            var sky = chip.AddComponent<Image>();
            sky.Color = t.Sky;
            sky.CornerRadius = 8;
            sky.RaycastTarget = false;
            var ground = UiKit.Rect(chip.Transform, "Ground", new Vector2(0.5f, 0), new Vector2(44, 16), new Vector2(0, 0)).AddComponent<Image>();
            ground.Color = t.Ground;
            ground.CornerRadius = 6;
            ground.RaycastTarget = false;
            var name = UiKit.Label(row.Transform, "Name", t.Name, 26, new Vector2(0, 1), new Vector2(300, 32), new Vector2(70, -2), bold: true);
            name.Alignment = TextAlign.Left;
            var about = UiKit.Label(row.Transform, "About", Clip(t.Description, 44), 18, new Vector2(0, 0), new Vector2(ThemeListWidth - 110, 26), new Vector2(70, 4));
            about.Alignment = TextAlign.Left;
            about.Color = Rgba.Parse("#B8C2D0");
            var mark = UiKit.Label(row.Transform, "Mark", "current", 20, new Vector2(1, 1), new Vector2(120, 32), new Vector2(-14, -2), bold: true);
            mark.Alignment = TextAlign.Right;
            mark.Color = Rgba.Parse("#FFD36B");
            themeRows.Add((t.Theme, face, mark));
        }
        return root;
    }

    // The track's theme is marked; after an undo or redo the mark follows.
    private void MarkTheme()
    {
        foreach (var (theme, face, mark) in themeRows)
        {
            bool current = theme == Document.Theme;
            face.Color = current ? Selection : RowFace;
            mark.Owner.SetActive(current);
        }
    }
}
