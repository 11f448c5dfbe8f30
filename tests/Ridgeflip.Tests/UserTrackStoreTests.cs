/*
 * Exercises UserTrackStore on real folders in a temporary directory. A track is a folder reached
 * by its slug, with its bundle files and a meta.json that holds the display name. Slug turns a
 * typed name into a folder name, and FolderOf, Delete and Save refuse names that IsSlug rejects.
 * Create copies the template's bundle files, SaveFrom brings an edited copy into an existing
 * track, and List reads everything back, reporting a broken track as damaged instead of throwing.
 */
namespace Ridgeflip.Tests;

/// <summary>The player's own tracks on disk: slugs, making, saving, deleting, and damaged folders.</summary>
public class UserTrackStoreTests
{
    private static UserTrackStore StoreIn(TempDir d) => UserTrackStore.InDataDir(d.Path, RidgeflipGame.DefaultContentRoot);

    /// <summary>
    /// A run of characters that cannot be kept becomes one dash, and dashes at the ends are
    /// dropped: the six spaces and dashes in "a  --  b" give "a-b", while "  --  " leaves nothing
    /// and falls back to "track". In the long name the 40th character would be the dash, so a cut
    /// there must drop it too.
    /// </summary>
    public static TheoryData<string, string> Slugs => new()
    {
        // The usual case: words joined by dashes, lower case.
        { "My First Track!", "my-first-track" },
        // A path typed as a name cannot climb out of the tracks folder.
        { "../../etc/passwd", "etc-passwd" },
        { "C:\\Windows\\..", "c-windows" },
        // Accented letters keep their bare letter; other scripts leave nothing, so the fallback name is used.
        { "Çà va, Zoë", "ca-va-zoe" },
        { "山道", "track" },
        { "", "track" },
        { "  --  ", "track" },
        // Long names are cut, never ending on a dash.
        { new string('a', 39) + " bcd", new string('a', 39) },
        { "a  --  b", "a-b" },
    };

    [Theory, MemberData(nameof(Slugs))]
    public void A_slug_is_safe_whatever_the_name(string name, string slug)
    {
        Assert.Equal(slug, UserTrackStore.Slug(name));
        // The fallback and the shortened names must pass the check as well, or the store would
        // refuse a name it made itself.
        Assert.True(UserTrackStore.IsSlug(UserTrackStore.Slug(name)));
    }

    /// <summary>
    /// IsSlug checks a name and does not repair it: "Hill" is refused, not lowered to "hill". Path
    /// separators, dots, an outer or doubled dash and the empty name fail too.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("Hill")]
    [InlineData("-hill")]
    [InlineData("hill-")]
    [InlineData("a--b")]
    [InlineData("")]
    public void Names_that_are_not_slugs_reach_no_folder(string name)
    {
        using var d = new TempDir();
        var store = StoreIn(d);
        Assert.False(UserTrackStore.IsSlug(name));
        Assert.Throws<ArgumentException>(() => store.FolderOf(name));
        Assert.Throws<ArgumentException>(() => store.Delete(name));
        // The file name here is an accepted one, so it is the slug that makes Save throw.
        Assert.Throws<ArgumentException>(() => store.Save(name, new Dictionary<string, string> { ["track.json"] = "{}" }));
    }

    [Fact]
    public void Tracks_are_made_from_the_empty_one_listed_by_name_and_deleted()
    {
        using var d = new TempDir();
        var store = StoreIn(d);
        // A fixed time lets Created be compared exactly after it has been written and read back.
        var when = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        var a = store.Create("Hill climb", when);
        // This name gives the same slug as the first despite its case and double space, so the
        // folder gets the suffix -2 while the display name stays as typed.
        var b = store.Create("hill  CLIMB", when);
        var c = store.Create("Alpine", when);
        Assert.Equal(["hill-climb", "hill-climb-2", "alpine"], new[] { a.Slug, b.Slug, c.Slug });
        foreach (var f in UserTrackStore.BundleFiles)
            Assert.Equal(File.ReadAllText(Path.Combine(store.TemplateFolder, f)), File.ReadAllText(Path.Combine(a.Folder, f)));

        var list = store.List();
        // The order ignores case, as an ordinal comparison would put the capital H first. The two
        // hill names first differ at the sixth character, where a space sorts before c.
        Assert.Equal(["Alpine", "hill  CLIMB", "Hill climb"], list.Select(e => e.Name));
        Assert.All(list, e => Assert.True(e.Playable, e.Damage));
        Assert.Equal(when, list[0].Created);

        Assert.True(store.Delete("hill-climb"));
        // Deleting a track that is already gone returns false; only a name that is not a slug
        // throws.
        Assert.False(store.Delete("hill-climb"));
        Assert.Equal(["alpine", "hill-climb-2"], store.List().Select(e => e.Slug));
        // A freed name is taken again by the next track of that name.
        Assert.Equal("hill-climb", store.Create("Hill climb").Slug);
    }

    [Fact]
    public void Saving_writes_only_bundle_files_and_carries_a_scratch_copy_over()
    {
        using var d = new TempDir();
        var store = StoreIn(d);
        var t = store.Create("Dunes");
        // The slug is valid this time, so the refusal comes from the file name, which is not one
        // of the bundle's.
        Assert.Throws<ArgumentException>(() => store.Save(t.Slug, new Dictionary<string, string> { ["../escape.json"] = "{}" }));
        Assert.False(File.Exists(Path.Combine(d.Path, "escape.json")));

        var scratch = Directory.CreateDirectory(Path.Combine(d.Path, "scratch")).FullName;
        foreach (var f in UserTrackStore.BundleFiles) File.Copy(Path.Combine(store.TemplateFolder, f), Path.Combine(scratch, f));
        // Replace changes nothing if the template no longer contains this flat of 130, and the
        // check for 150 below would then fail. Keep the two in step when the template changes.
        File.WriteAllText(Path.Combine(scratch, "track.json"), File.ReadAllText(Path.Combine(scratch, "track.json")).Replace("[\"flat\", 130]", "[\"flat\", 150]"));
        File.WriteAllText(Path.Combine(scratch, "reference.input"), "scene 51\n1.0 press throttle\n");
        // The scratch copy has a different name from the track, which shows whose name survives
        // the save.
        new UserTrackMeta { Name = "scratch", StarTime = 17 }.Write(scratch);
        store.SaveFrom(scratch, t.Slug);

        // Reads the track again after the save, since the entry from Create still holds the old
        // values.
        var saved = store.Read(t.Slug);
        Assert.Contains("[\"flat\", 150]", File.ReadAllText(Path.Combine(saved.Folder, "track.json")));
        Assert.True(File.Exists(Path.Combine(saved.Folder, "reference.input")));
        // The track keeps its own name; the star time its new reference ride set comes along.
        Assert.Equal("Dunes", saved.Name);
        Assert.Equal(17, saved.StarTime);
        // No temporary file may stay behind in the track's folder once the save is done.
        Assert.Empty(Directory.GetFiles(saved.Folder, "*.tmp"));
    }

    /// <summary>
    /// The cases cover files that are missing, files that do not parse, and valid JSON with
    /// unusable content, such as a length of "far" or a piece of kind "spiral". The last column is
    /// matched as a part of the message, so a bare "track.json" only demands that the file is
    /// named.
    /// </summary>
    public static TheoryData<string, string?, string> Damages => new()
    {
        // file broken, its new text (null: deleted), what the list says
        { "track.json", null, "track.json is missing" },
        { "scene.json", null, "scene.json is missing" },
        { "setpieces.json", null, "setpieces.json is missing" },
        { "meta.json", null, "meta.json is missing" },
        { "scene.json", "{ \"objects\": [", "not valid JSON" },
        { "track.json", "{ \"theme\": \"meadow\", \"start\": [0, 0], \"pieces\": [[\"flat\", \"far\"]] }", "track.json" },
        { "track.json", "{ \"theme\": \"meadow\", \"start\": [0, 0], \"pieces\": [[\"spiral\", 10]] }", "track.json" },
        { "meta.json", "{ \"created\": \"2026-01-01\" }", "name is missing" },
        { "meta.json", "{ \"name\": \"x\", \"starTime\": -4 }", "starTime" },
        { "meta.json", "[1, 2]", "not a JSON object" },
    };

    [Theory, MemberData(nameof(Damages))]
    public void A_damaged_track_is_listed_as_damaged_among_sound_ones(string file, string? text, string damage)
    {
        using var d = new TempDir();
        var store = StoreIn(d);
        store.Create("Sound");
        var broken = store.Create("Broken");
        var path = Path.Combine(broken.Folder, file);
        if (text == null) File.Delete(path); else File.WriteAllText(path, text);
        // Folders the store never makes are not tracks at all.
        Directory.CreateDirectory(Path.Combine(store.Root, "Not A Track"));

        // One broken folder must not stop the listing or affect its neighbour. "Not A Track" has
        // capitals and spaces, so it is no slug and is left out instead of being shown as damaged.
        var list = store.List();
        // Sorted by slug here, so the test does not depend on where a damaged track appears in the
        // list.
        Assert.Equal(["broken", "sound"], list.Select(e => e.Slug).Order());
        Assert.True(list.Single(e => e.Slug == "sound").Playable);
        var entry = list.Single(e => e.Slug == "broken");
        Assert.False(entry.Playable);
        Assert.Contains(damage, entry.Damage);
    }

    /// <summary>
    /// List runs before any track has been created, and a folder that does not exist yet must count
    /// as an empty list, not an error.
    /// </summary>
    [Fact]
    public void A_missing_tracks_folder_lists_nothing()
    {
        using var d = new TempDir();
        Assert.Empty(StoreIn(d).List());
    }
}
