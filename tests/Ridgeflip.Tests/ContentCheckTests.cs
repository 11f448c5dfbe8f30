/*
 * Breaks one content file at a time and checks that the problem is reported with its file and its
 * place inside the file. Most rows start from a small good track or the shipped meadow theme,
 * change one piece of text, and run the check on a temporary content folder. Other tests copy the
 * whole shipped content, to show that the command line's check covers tracks and that template
 * tags are verified. The last theory starts a level on a broken track, once through the host and
 * once stepped live, and expects a refusal both times.
 */
using System.Text.Json;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Hosting;

namespace Ridgeflip.Tests;

/// <summary>Broken track and theme files against what --check-content says, and what a level start does with them.</summary>
public class ContentCheckTests
{
    /// <summary>
    /// Base text for the broken tracks. The helpers and table rows edit it by exact string
    /// replacement, so its spacing and wording matter: a changed fragment here would no longer be
    /// found there and the row would test an unbroken track.
    /// </summary>
    private const string GoodTrack = """
        {
          // comments and trailing commas are allowed, as in the shipped files
          "theme": "meadow",
          "start": [-25, 0],
          "width": 5,
          "pieces": [["flat", 40], ["round", 4], ["hill", 20, 2], ["stairs", 4, 2, -0.3], ["gap", 10, -1, 4], ["flat", 60],],
          "props": [["tree", -20, 100, 9, -6.0], ["rock", 0, 50, 4, 3]]
        }
        """;

    /// <summary>A content folder of the shipped themes and one good track, 90.json.</summary>
    private static string Fixture(TempDir d)
    {
        string root = Path.Combine(d.Path, "content");
        Directory.CreateDirectory(Path.Combine(root, "tracks"));
        Directory.CreateDirectory(Path.Combine(root, "themes"));
        foreach (var f in Directory.GetFiles(Path.Combine(RidgeflipGame.DefaultContentRoot, "themes"), "*.json"))
            File.Copy(f, Path.Combine(root, "themes", Path.GetFileName(f)));
        // Tracks other than this one are left out, so the issues found concern the themes or
        // 90.json alone.
        File.WriteAllText(Path.Combine(root, "tracks", "90.json"), GoodTrack);
        return root;
    }

    /// <summary>
    /// Swaps the whole pieces list for another. The searched text ends with the list's closing
    /// bracket, so the replacement must bring its own outer brackets. Replace returns the text
    /// unchanged when nothing matches, in which case the row would fail for want of its message.
    /// </summary>
    private static string Pieces(string pieces) => GoodTrack.Replace("""[["flat", 40], ["round", 4], ["hill", 20, 2], ["stairs", 4, 2, -0.3], ["gap", 10, -1, 4], ["flat", 60],]""", pieces);
    /// <summary>
    /// Does the same for the props list, leaving the good pieces in place so that the track's
    /// length stays valid for the distance checks.
    /// </summary>
    private static string WithProps(string props) => GoodTrack.Replace("""[["tree", -20, 100, 9, -6.0], ["rock", 0, 50, 4, 3]]""", props);
    /// <summary>
    /// Read from the shipped content on each use, so the theme rows break the real file and not a
    /// copy of its text kept here.
    /// </summary>
    private static string Meadow => File.ReadAllText(Path.Combine(RidgeflipGame.DefaultContentRoot, "themes", "meadow.json"));

    /// <summary>
    /// A place such as pieces[1][2] counts from zero: second piece, third entry, where entry 0 is
    /// the kind. For ["slope", 5, "abc"] that is the rise. A problem with the file as a whole has
    /// an empty place, which leaves the "json: :" seen in some rows. The 1e39 row lies past the
    /// largest float, about 3.4e38, and the over-long track is 30 flats of 2000 m, 60000 m in all.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        // name, file under content/, its text, the start of the message the check gives
        { "truncated track", "tracks/90.json", GoodTrack[..120], "content/tracks/90.json: line " },
        { "binary track", "tracks/90.json", "\u0000\u0001PK\u0003\u0004", "content/tracks/90.json: : not a text file" },
        { "not an object", "tracks/90.json", "[1, 2]", "content/tracks/90.json: : expected an object" },
        { "unknown field", "tracks/90.json", GoodTrack.Replace("\"width\"", "\"gravity\": -3, \"width\""), "content/tracks/90.json: gravity: unknown field" },
        { "unknown piece kind", "tracks/90.json", Pieces("""[["flat", 40], ["loop", 5]]"""), "content/tracks/90.json: pieces[1][0]: unknown piece kind 'loop'" },
        // These three were reported without the file's name, or not at all.
        { "NaN as a string", "tracks/90.json", Pieces("""[["flat", "NaN"]]"""), "content/tracks/90.json: pieces[0][1]: length: expected a number (got \"NaN\")" },
        { "a word for a number", "tracks/90.json", Pieces("""[["flat", 10], ["slope", 5, "abc"]]"""), "content/tracks/90.json: pieces[1][2]: rise: expected a number" },
        { "past the float range", "tracks/90.json", Pieces("""[["flat", 1e39]]"""), "content/tracks/90.json: pieces[0][1]: length: 1e39 is out of range" },
        { "negative length", "tracks/90.json", Pieces("""[["flat", -5]]"""), "content/tracks/90.json: pieces[0][1]: length: -5 is out of range (above 0" },
        { "zero length", "tracks/90.json", Pieces("""[["flat", 10], ["hill", 0, 2]]"""), "content/tracks/90.json: pieces[1][1]: length: 0 is out of range" },
        { "missing number", "tracks/90.json", Pieces("""[["slope", 5]]"""), "content/tracks/90.json: pieces[0]: 'slope' takes 2 number(s): length, rise (got 1)" },
        { "a number too many", "tracks/90.json", Pieces("""[["gap", 5, 1, 4, 9]]"""), "content/tracks/90.json: pieces[0]: 'gap' takes 2 or 3 number(s)" },
        { "no pieces", "tracks/90.json", Pieces("[]"), "content/tracks/90.json: pieces: expected a list of at least one" },
        // The builder hung on these: a trillion stairs, a trillion-metre hill.
        { "a trillion stairs", "tracks/90.json", Pieces("""[["stairs", 1e12, 1, 0.3]]"""), "content/tracks/90.json: pieces[0][1]: steps: 1e12 is out of range" },
        { "a trillion-metre hill", "tracks/90.json", Pieces("""[["hill", 1e12, 2]]"""), "content/tracks/90.json: pieces[0][1]: length: 1e12 is out of range" },
        { "half a stair", "tracks/90.json", Pieces("""[["stairs", 2.5, 1, 0.3]]"""), "content/tracks/90.json: pieces[0][1]: steps: 2.5 is out of range (a whole number" },
        { "a track too long in all", "tracks/90.json", Pieces("[" + string.Join(", ", Enumerable.Repeat("[\"flat\", 2000]", 30)) + "]"), "content/tracks/90.json: pieces: the track is 60000 m long" },
        { "unknown theme", "tracks/90.json", GoodTrack.Replace("\"meadow\"", "\"volcano\""), "content/tracks/90.json: theme: unknown theme 'volcano' (known: beach, city" },
        { "a theme path", "tracks/90.json", GoodTrack.Replace("\"meadow\"", "\"../scenes/03\""), "content/tracks/90.json: theme: expected a theme name" },
        { "zero start width", "tracks/90.json", GoodTrack.Replace("\"width\": 5", "\"width\": 0"), "content/tracks/90.json: width: width: 0 is out of range" },
        { "unknown prop kind", "tracks/90.json", WithProps("""[["unicorn", 0, 50, 4, 3]]"""), "content/tracks/90.json: props[0][0]: unknown prop kind 'unicorn'" },
        { "props too dense", "tracks/90.json", WithProps("""[["tree", 0, 90000, 0.5, -6]]"""), "content/tracks/90.json: props[0]: places about 240000 props" },
        { "props run backwards", "tracks/90.json", WithProps("""[["tree", 50, 10, 4, -6]]"""), "content/tracks/90.json: props[0][2]: to (10) is before from (50)" },
        // A run is given by distances along the ground; the land runs on level only so far past either end.
        { "props far before the start", "tracks/90.json", WithProps("""[["tree", -250, 10, 4, -6]]"""), "content/tracks/90.json: props[0][1]: from: distance -250 lies more than 200 m before the track's start" },
        { "props far past the end", "tracks/90.json", WithProps("""[["tree", 10, 900, 4, -6]]"""), "content/tracks/90.json: props[0][2]: to: distance 900 lies more than 200 m past the track's end (" },
        { "prop spacing below half a metre", "tracks/90.json", WithProps("""[["tree", 0, 10, 0.01, -6]]"""), "content/tracks/90.json: props[0][3]: every: 0.01 is out of range" },
        { "prop with a field missing", "tracks/90.json", WithProps("""[["tree", 0, 10, 4]]"""), "content/tracks/90.json: props[0]: expected [kind, from, to, every, z]" },
        { "theme with an unknown field", "themes/meadow.json", Meadow.Replace("\"skyTop\"", "\"gloom\": 1, \"skyTop\""), "content/themes/meadow.json: gloom: " },
        { "theme with a word for a number", "themes/meadow.json", System.Text.RegularExpressions.Regex.Replace(Meadow, "\"fogDensity\": [0-9.]+", "\"fogDensity\": \"thick\""), "content/themes/meadow.json: fogDensity: " },
        // Spacing this small had the backdrop builder lay shapes by the million.
        { "theme with hills a hair apart", "themes/meadow.json", System.Text.RegularExpressions.Regex.Replace(Meadow, "\"spacing\": [0-9.]+", "\"spacing\": 0.0001"), "content/themes/meadow.json: hills[0].spacing: 0.0001 is out of range" },
        { "truncated theme", "themes/meadow.json", Meadow[..200], "content/themes/meadow.json: " },
        { "a track whose theme is broken", "themes/meadow.json", Meadow.Replace("\"skyTop\"", "\"gloom\": 1, \"skyTop\""), "content/tracks/90.json: theme: the theme 'meadow' has problems of its own" },
        { "a stray file", "tracks/90.json.bak", "{}", "content/tracks/90.json.bak: : not a .json file" },
    };

    /// <summary>
    /// Checks the untouched fixture first, then writes the row's text and checks again. The file is
    /// replaced in most rows, while the stray-file row adds a new one.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void The_check_names_the_file_and_the_place_of_each_problem(string name, string file, string text, string message)
    {
        _ = name;
        using var d = new TempDir();
        string root = Fixture(d);
        // A clean result here proves that whatever is found afterwards comes from the row's own
        // text.
        var clean = TrackCheck.CheckAll(root);
        Assert.True(clean.Count == 0, "the fixture itself: " + string.Join("\n", clean));

        File.WriteAllText(Path.Combine(root, file), text);
        var issues = TrackCheck.CheckAll(root).Select(i => i.ToString()).ToList();
        // Any issue may match, because one broken file can cause several: a bad theme is reported
        // for itself and again for the track that uses it. Only the start is compared, so a row
        // can stop before details such as the allowed range.
        Assert.True(issues.Any(i => i.StartsWith(message, StringComparison.Ordinal)), $"expected '{message}...' among:\n{string.Join("\n", issues)}");
    }

    [Fact]
    public void The_shipped_tracks_and_themes_pass_and_the_command_line_check_includes_them()
    {
        var issues = TrackCheck.CheckAll(RidgeflipGame.DefaultContentRoot);
        Assert.True(issues.Count == 0, string.Join("\n", issues));
        // Without a minimum, a content root with no tracks would pass the check above simply by
        // having nothing to report.
        Assert.True(Directory.GetFiles(Path.Combine(RidgeflipGame.DefaultContentRoot, "tracks"), "*.json").Length >= 10);

        // The command line check reads the same files: a broken copy of the content fails it.
        using var d = new TempDir();
        string root = CopyContent(d);
        // Overwrites a shipped track with a piece length that is a string, the same fault as a row
        // in the table above.
        File.WriteAllText(Path.Combine(root, "tracks", "05.json"), Pieces("""[["flat", "NaN"]]"""));
        var game = new RidgeflipGame { ContentRoot = root };
        // Joins the library's own issues with those the game adds through its hook, since the bad
        // track has to turn up in the combined result.
        var found = new ContentLibrary(root).Validate(49).Concat(((IGameHooks)game).CheckContent(new ContentLibrary(root))).Select(i => i.ToString()).ToList();
        Assert.Contains("content/tracks/05.json: pieces[0][1]: length: expected a number (got \"NaN\")", found);
    }

    [Fact]
    public void A_misspelt_tag_in_a_template_is_named_with_its_place()
    {
        using var d = new TempDir();
        string root = CopyContent(d);
        // The unchanged copy must be free of tag issues, so the single one found later can only be
        // the misspelling.
        Assert.Empty(ContentTags.Check(root));
        // A finish tagged this way would never finish the level: the bike reacts to "Complete" only.
        string scene = Path.Combine(root, "templates", "FinishGate.json");
        string text = File.ReadAllText(scene);
        // Guards the replacement below: if the template no longer held this exact text, Replace
        // would change nothing and the test would look for a misspelling that was never written.
        Assert.Contains("\"tag\": \"Complete\"", text);
        File.WriteAllText(scene, text.Replace("\"tag\": \"Complete\"", "\"tag\": \"Compleet\""));
        var issue = Assert.Single(ContentTags.Check(root));
        Assert.Equal("content/templates/FinishGate.json", issue.File);
        // The place must be "tag" itself or a path ending in ".tag"; a longer name that merely
        // ends in those letters does not match.
        Assert.Matches(@"(^|\.)tag$", issue.Place);
        Assert.StartsWith("unknown tag 'Compleet'", issue.Message);
    }

    /// <summary>
    /// Copies the whole shipped content tree below the temporary folder, so a test can damage files
    /// without touching the originals. File.Copy does not overwrite, so it can be called once per
    /// TempDir.
    /// </summary>
    private static string CopyContent(TempDir d)
    {
        string root = Path.Combine(d.Path, "content");
        foreach (var f in Directory.GetFiles(RidgeflipGame.DefaultContentRoot, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(root, Path.GetRelativePath(RidgeflipGame.DefaultContentRoot, f));
            // Creates the missing parents for each file and does nothing when the folder is
            // already there, so the files can come in any order.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return root;
    }

    /// <summary>
    /// Whole track texts that take the place of a shipped track. They cover the ways a track can go
    /// wrong: a bad value, an absurd count, a missing theme and text that does not parse.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        // Each once left a level with no ground that stayed "playing", or hung its start.
        { "NaN piece", Pieces("""[["flat", "NaN"]]""") },
        { "a trillion stairs", Pieces("""[["stairs", 1e12, 1, 0.3]]""") },
        { "unknown theme", GoodTrack.Replace("\"meadow\"", "\"volcano\"") },
        { "truncated", GoodTrack[..90] },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_whose_track_fails_the_check_is_refused(string name, string track)
    {
        _ = name;
        using var d = new TempDir();
        string root = CopyContent(d);
        // This is the track that level 1:1 uses, as the error asserted below shows by naming it.
        File.WriteAllText(Path.Combine(root, "tracks", "03.json"), track);

        // A run that asks for the finish ends with an error instead of waiting in the menu.
        string report = d.File("report.json");
        // Runs the host in this process and returns its exit code. The refusal gives 1, whereas
        // bad arguments give 2. The 600 s limit is only a backstop; the time check below requires
        // the end to come well before it.
        int code = GameHost.Run(["--headless", "--data-dir", d.File("data"), "--start", "1:1", "--until", "finished", "--run-for", "600", "--report", report], new RidgeflipGame { ContentRoot = root });
        Assert.Equal(1, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var errors = doc.RootElement.GetProperty("errors").EnumerateArray().Select(e => e.GetString()!).ToList();
        Assert.Contains(errors, e => e.Contains("content/tracks/03.json: "));
        Assert.True(doc.RootElement.GetProperty("time").GetDouble() < 60, "the run went on long after the refusal");

        // Played live, the level hands back to the menu and says why on screen.
        using var g = new GameRun(options: new HostOptions { Headless = true, StartMode = 1, StartLevel = 1 }, game: new RidgeflipGame { ContentRoot = root });
        // The level scene does load first; the refusal then has to bring the menu back within 5 s.
        g.RunUntil(() => g.Scene == 3, 30, "the level to load");
        g.RunUntil(() => g.Scene == GameCatalogue.MenuScene, 5, "the way back to the menu");
        Assert.Contains("can't be played", ShownNotice());
        Assert.Contains(Engine.Platform.Log.Errors, e => e.Contains("content/tracks/03.json"));
    }

    /// <summary>
    /// Finds the toast even while it is inactive. The fallback text keeps a missing toast from
    /// throwing, so the assertion fails with a readable value.
    /// </summary>
    private static string ShownNotice() => Engine.Core.Component.FindFirst<NoticeToast>(includeInactive: true)?.Shown ?? "(no notice)";
}
