using System.Globalization;
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// "My tracks": the player's own tracks, a page of rows at a time, each with its name, best stars and time, and
/// Play, Watch best ride, Edit and Delete (Delete asks first). New track and Edit hand over to the editor. A ride
/// started here comes back here, not to the level grid.
/// </summary>
public class UserTrackMenu : Component
{
    /// <summary>Rows on one page.</summary>
    public const int RowsPerPage = 6;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Rgba Mark = Rgba.Parse("#F2A12E");
    private static readonly Rgba Dim = Rgba.Parse("#C9D3E0");
    private static readonly Rgba Grey = Rgba.Parse("#6B7686");
    private static readonly Rgba Damaged = Rgba.Parse("#FF7A6B");

    /// <summary>The panel of the loaded menu, or null.</summary>
    public static UserTrackMenu? instance;

    /// <summary>True when the menu that loads next opens My tracks (a ride or a watch started here has ended).</summary>
    public static bool ReturnHere { get; set; }

    private SceneObject? panel, confirm;
    private Text? empty, pageText, confirmText, heading;
    private Button? newTrack, prev, next;
    private readonly Row[] rows = new Row[RowsPerPage];
    private List<UserTrackEntry> tracks = [];
    private int page;
    private string? deleting;
    private bool openWhenRevealed;

    private sealed class Row
    {
        public SceneObject Root = null!;
        public Text Name = null!, Best = null!;
        public Button Play = null!, Watch = null!, Edit = null!, Delete = null!;
    }

    /// <summary>True while the list is shown.</summary>
    public bool IsOpen => panel != null && panel.ActiveSelf;

    /// <summary>True while the delete question is asked.</summary>
    public bool IsAsking => confirm != null && confirm.ActiveSelf;

    /// <summary>The tracks listed, in their order.</summary>
    public IReadOnlyList<UserTrackEntry> Tracks => tracks;

    /// <inheritdoc />
    protected override void Awake()
    {
        instance = this;
        Build();
        panel!.SetActive(false);
        openWhenRevealed = ReturnHere;
        ReturnHere = false;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!openWhenRevealed) return;
        // Back from a ride: the list opens once the menu is up and the loading screen has gone.
        if (MenuManager.instance is not { IsStartedUp: true }) return;
        if (Ads_manager.instance is { } ads && (ads.IsLoadingShown || ads.IsLoadingAdsShown)) return;
        openWhenRevealed = false;
        Open();
    }

    /// <summary>Shows the list, read afresh from the disk.</summary>
    public void Open()
    {
        Refresh();
        panel?.SetActive(true);
        confirm?.SetActive(false);
    }

    /// <summary>Closes the list (the main menu shows again).</summary>
    public void Close()
    {
        deleting = null;
        confirm?.SetActive(false);
        panel?.SetActive(false);
    }

    /// <summary>The back control: the delete question first, then the list.</summary>
    public void Back()
    {
        if (IsAsking) { CancelDelete(); return; }
        Close();
    }

    /// <summary>Reads the tracks again and shows the page.</summary>
    public void Refresh()
    {
        tracks = UserTrackLevel.Store?.List() ?? [];
        int pages = Math.Max(1, (tracks.Count + RowsPerPage - 1) / RowsPerPage);
        page = Math.Clamp(page, 0, pages - 1);
        if (empty != null)
        {
            empty.Content = "No tracks yet. Make one with NEW TRACK.";
            empty.Owner.SetActive(tracks.Count == 0);
        }
        prev?.Owner.SetActive(pages > 1);
        next?.Owner.SetActive(pages > 1);
        if (pageText != null)
        {
            pageText.Content = string.Create(CultureInfo.InvariantCulture, $"{page + 1} / {pages}");
            pageText.Owner.SetActive(pages > 1);
        }
        var replays = RideRecorder.Of(Runtime)?.Store;
        for (int i = 0; i < RowsPerPage; i++)
        {
            var row = rows[i];
            int index = page * RowsPerPage + i;
            if (index >= tracks.Count) { row.Root.SetActive(false); continue; }
            var t = tracks[index];
            row.Root.SetActive(true);
            row.Name.Content = t.Name;
            row.Play.Owner.Name = "Play_" + t.Slug;
            row.Watch.Owner.Name = "Watch_" + t.Slug;
            row.Edit.Owner.Name = "Edit_" + t.Slug;
            row.Delete.Owner.Name = "Delete_" + t.Slug;
            if (!t.Playable)
            {
                row.Best.Content = "DAMAGED: " + t.Damage;
                row.Best.Color = Damaged;
            }
            else
            {
                var (stars, time) = UserTrackLevel.Best(t.Slug);
                row.Best.Content = time is { } s ? Stars(stars) + "   " + UserTrackLevel.ShowTime(s) : "not ridden yet";
                row.Best.Color = time != null ? Mark : Dim;
            }
            row.Play.Owner.SetActive(t.Playable);
            row.Watch.Owner.SetActive(t.Playable && replays != null && File.Exists(replays.BestPath(t.Slug)));
            // A damaged track can still be opened in the editor, whose checks say what is wrong with it.
            row.Edit.Owner.SetActive(UserTrackStore.BundleFiles.All(f => File.Exists(Path.Combine(t.Folder, f))));
        }
    }

    private static string Stars(int n) => new string('★', Math.Clamp(n, 0, 3)) + new string('☆', 3 - Math.Clamp(n, 0, 3));

    /// <summary>Plays a track as a level; false when it cannot be played (said in a notice).</summary>
    public bool Play(string slug)
    {
        MenuManager.instance?.ClikSound();
        if (UserTrackLevel.ChooseStored(slug) is { } why)
        {
            NoticeToast.Show("This track can't be played: " + why + ".", 4f);
            Refresh();
            return false;
        }
        ReturnHere = true;
        Close();
        UserTrackLevel.Load();
        return true;
    }

    /// <summary>Watches a track's best ride.</summary>
    public void WatchBest(string slug)
    {
        MenuManager.instance?.ClikSound();
        var ride = RideRecorder.Of(Runtime)?.Store?.Best(slug);
        if (ride == null) { NoticeToast.Show("The best ride of this track could not be read.", 3f); return; }
        if (ReplayWatch.Of(Runtime)?.Watch(ride) == null)
        {
            ReturnHere = true;
            Close();
        }
    }

    /// <summary>Asks whether to delete a track.</summary>
    public void AskDelete(string slug)
    {
        MenuManager.instance?.ClikSound();
        var t = tracks.FirstOrDefault(e => e.Slug == slug);
        if (t == null) return;
        deleting = slug;
        if (confirmText != null) confirmText.Content = $"Delete \"{t.Name}\"?\nIts best time and best ride go with it.";
        confirm?.SetActive(true);
    }

    /// <summary>Deletes the track asked about: its folder, its best time and stars, and its best ride.</summary>
    public void ConfirmDelete()
    {
        MenuManager.instance?.ClikSound();
        if (deleting is { } slug && UserTrackLevel.Store is { } store)
        {
            try
            {
                store.Delete(slug);
                UserTrackLevel.ForgetBests(slug);
                if (RideRecorder.Of(Runtime)?.Store is { } replays && File.Exists(replays.BestPath(slug))) File.Delete(replays.BestPath(slug));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                NoticeToast.Show("The track could not be deleted: " + ex.Message, 4f);
            }
        }
        deleting = null;
        confirm?.SetActive(false);
        Refresh();
    }

    /// <summary>Keeps the track asked about.</summary>
    public void CancelDelete()
    {
        deleting = null;
        confirm?.SetActive(false);
    }

    /// <summary>Opens the editor on a track's folder, or on a new track for null.</summary>
    public void Edit(string? folder)
    {
        MenuManager.instance?.ClikSound();
        Close();
        // The editor's way back to the menu comes back to this list.
        ReturnHere = true;
        Ads_manager.instance?.ShowLoading(true);
        EditorSession.Open(folder);
    }

    private void Page(int by)
    {
        page += by;
        Refresh();
    }

    private string SlugOf(int row) => page * RowsPerPage + row < tracks.Count ? tracks[page * RowsPerPage + row].Slug : "";

    private void Build()
    {
        var root = UiKit.Rect(Owner.Transform, "Panel", Centre, default);
        root.GetComponent<UIRect>()!.Stretch();
        root.AddComponent<Canvas>().SortOrder = 8;
        root.AddComponent<Image>().Color = Rgba.Parse("#05080DC8");
        panel = root;

        // Below the top banner, which stays up over the menu's panels.
        var box = UiKit.Rect(root.Transform, "Box", Centre, new Vector2(1760, 880), new Vector2(0, -60));
        var boxImage = box.AddComponent<Image>();
        boxImage.Color = Rgba.Parse("#1C2433F4");
        boxImage.CornerRadius = 44;
        boxImage.RaycastTarget = false;
        var t = box.Transform;

        heading = UiKit.Label(t, "Title", "MY TRACKS", 72, Centre, new Vector2(900, 100), new Vector2(0, 370), bold: true);
        heading.Color = Mark;
        SettingsLayout.Btn(t, "MyTracksClose", "X", new Vector2(820, 370), new Vector2(84, 84), Close, Grey);

        var nameHead = UiKit.Label(t, "NameHeading", "TRACK", 28, Centre, new Vector2(600, 50), new Vector2(-560, 290), bold: true);
        nameHead.Alignment = TextAlign.Left;
        nameHead.Color = Grey;
        var bestHead = UiKit.Label(t, "BestHeading", "BEST", 28, Centre, new Vector2(300, 50), new Vector2(-110, 290), bold: true);
        bestHead.Color = Grey;

        for (int i = 0; i < RowsPerPage; i++)
        {
            int r = i;
            float y = 215 - i * 100;
            var o = UiKit.Rect(t, "Row" + (i + 1).ToString(CultureInfo.InvariantCulture), Centre, new Vector2(1680, 90), new Vector2(0, y));
            var back = o.AddComponent<Image>();
            back.Color = Rgba.Parse(i % 2 == 0 ? "#26304200" : "#2A354A80");
            back.CornerRadius = 20;
            back.RaycastTarget = false;
            var rt = o.Transform;
            var row = new Row { Root = o };
            row.Name = UiKit.Label(rt, "Name", "", 38, Centre, new Vector2(600, 80), new Vector2(-560, 0), bold: true);
            row.Name.Alignment = TextAlign.Left;
            row.Best = UiKit.Label(rt, "Best", "", 30, Centre, new Vector2(300, 80), new Vector2(-110, 0), bold: true);
            row.Play = SettingsLayout.Btn(rt, "Play", "PLAY", new Vector2(140, 0), new Vector2(180, 76), () => Play(SlugOf(r)), Rgba.Parse("#3FB25B"), 32);
            row.Watch = SettingsLayout.Btn(rt, "Watch", "▶ BEST RIDE", new Vector2(340, 0), new Vector2(200, 76), () => WatchBest(SlugOf(r)), Rgba.Parse("#8E5BD6"), 26);
            row.Edit = SettingsLayout.Btn(rt, "Edit", "EDIT", new Vector2(520, 0), new Vector2(140, 76), () =>
            {
                string slug = SlugOf(r);
                if (slug.Length > 0 && UserTrackLevel.Store is { } s) Edit(s.FolderOf(slug));
            }, Rgba.Parse("#3F86D6"), 30);
            row.Delete = SettingsLayout.Btn(rt, "Delete", "DELETE", new Vector2(700, 0), new Vector2(180, 76), () => AskDelete(SlugOf(r)), Rgba.Parse("#C2453A"), 30);
            rows[i] = row;
        }

        empty = UiKit.Label(t, "Empty", "", 40, Centre, new Vector2(1200, 90), new Vector2(0, 100));
        empty.Color = Dim;
        prev = SettingsLayout.Btn(t, "PagePrev", "◀", new Vector2(-160, -380), new Vector2(90, 76), () => Page(-1), Grey);
        next = SettingsLayout.Btn(t, "PageNext", "▶", new Vector2(160, -380), new Vector2(90, 76), () => Page(1), Grey);
        pageText = UiKit.Label(t, "PageNumber", "", 32, Centre, new Vector2(200, 70), new Vector2(0, -380), bold: true);
        pageText.Color = Dim;
        newTrack = SettingsLayout.Btn(t, "NewTrack", "NEW TRACK", new Vector2(-620, -380), new Vector2(320, 84), () => Edit(null), Mark, 34);
        SettingsLayout.Btn(t, "MyTracksBack", "BACK", new Vector2(660, -380), new Vector2(240, 84), Close, Grey, 34);

        // The delete question, over the list.
        confirm = UiKit.Rect(root.Transform, "ConfirmDelete", Centre, default);
        confirm.GetComponent<UIRect>()!.Stretch();
        confirm.AddComponent<Image>().Color = Rgba.Parse("#05080DB0");
        var q = UiKit.Rect(confirm.Transform, "Box", Centre, new Vector2(900, 420));
        var qi = q.AddComponent<Image>();
        qi.Color = Rgba.Parse("#1C2433FA");
        qi.CornerRadius = 36;
        confirmText = UiKit.Label(q.Transform, "Question", "", 40, Centre, new Vector2(820, 200), new Vector2(0, 60), bold: true);
        SettingsLayout.Btn(q.Transform, "DeleteYes", "DELETE", new Vector2(-180, -120), new Vector2(260, 90), ConfirmDelete, Rgba.Parse("#C2453A"), 34);
        SettingsLayout.Btn(q.Transform, "DeleteNo", "KEEP", new Vector2(180, -120), new Vector2(260, 90), CancelDelete, Grey, 34);
        confirm.SetActive(false);
    }
}
