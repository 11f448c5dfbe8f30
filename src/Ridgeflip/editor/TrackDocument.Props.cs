namespace Ridgeflip;

/// <summary>One run of props in a track file: props of <paramref name="Kind"/> from one distance along the ground to another.</summary>
/// <param name="Index">Its place in the file's props list.</param>
/// <param name="Kind">The prop kind the theme builds.</param>
/// <param name="From">Where the run starts, metres along the ground.</param>
/// <param name="To">Where it ends.</param>
/// <param name="Every">Metres between props (varied down to three quarters of it).</param>
/// <param name="Z">Depth: negative stands behind the riding line.</param>
public readonly record struct PropRun(int Index, string Kind, double From, double To, double Every, double Z);

/// <summary>The track file's runs of props: listed, added, stretched and removed, each one line of the file.</summary>
public sealed partial class TrackDocument
{
    private TextArray? PropArray => TrackRoot["props"] as TextArray;

    /// <summary>The runs of props in file order; an entry the file spells wrongly is left out (the checks name it).</summary>
    public IReadOnlyList<PropRun> PropRuns
    {
        get
        {
            var list = new List<PropRun>();
            if (PropArray is not { } props) return list;
            for (int i = 0; i < props.Count; i++)
                if (props[i] is TextArray { Count: 5 } p && p[0].AsString() is { } kind
                    && p[1].AsNumber() is { } from && p[2].AsNumber() is { } to && p[3].AsNumber() is { } every && p[4].AsNumber() is { } z)
                    list.Add(new PropRun(i, kind, from, to, every, z));
            return list;
        }
    }

    /// <summary>The prop kinds the document's theme builds, sorted; the generic kinds when the theme cannot be read.</summary>
    public IReadOnlyList<string> PropKinds(string contentRoot)
    {
        ThemeData? theme = null;
        try { theme = ThemeData.Load(System.IO.Path.Combine(contentRoot, "themes", Theme + ".json")); }
        catch (Exception ex) when (ex is IOException or FormatException or System.Text.Json.JsonException) { }
        var kinds = theme?.Props.Keys.ToList() ?? [];
        if (kinds.Count == 0) kinds = ["bush", "fence", "flower", "pine", "rock", "tree"];
        return kinds.Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>The metres a run is started with when it is added.</summary>
    public const double NewRunLength = 30;

    // A run may reach a little past either end of the ground, where the land goes on level.
    private double PropDistance(double d) =>
        Math.Clamp(Math.Round(d * 10) / 10, -TrackCheck.PropReach, Math.Floor((Path.Length + TrackCheck.PropReach) * 10) / 10);

    /// <summary>Adds a run of <paramref name="kind"/> starting at <paramref name="from"/>. Its spacing and depth are those of the
    /// track's last run of that kind, so a second run of bushes stands in the row of the first; a kind new to the
    /// track stands a few metres behind the riding line.</summary>
    public PropRun AddPropRun(string kind, double from)
    {
        if (string.IsNullOrWhiteSpace(kind)) throw new ArgumentException("a prop run needs a kind");
        double start = PropDistance(from);
        double end = PropDistance(start + NewRunLength);
        var like = PropRuns.LastOrDefault(r => r.Kind == kind);
        double every = like.Kind == null ? 8 : like.Every, z = like.Kind == null ? -6 : like.Z;
        int at = PropArray?.Count ?? 0;
        Edit($"add {kind} run", () =>
        {
            if (PropArray == null) TrackRoot.Set("props", TextNode.From("[\n  ]"));
            PropArray!.Insert(PropArray.Count, TextNode.From(
                $"[{JsonText.Quote(kind)}, {JsonText.Number(start)}, {JsonText.Number(end)}, {JsonText.Number(every)}, {JsonText.Number(z)}]"));
        });
        return PropRuns.First(r => r.Index == at);
    }

    /// <summary>Removes the run at <paramref name="index"/> of the props list.</summary>
    public bool RemovePropRun(int index)
    {
        if (PropArray is not { } props || index < 0 || index >= props.Count) return false;
        string kind = props[index] is TextArray { Count: > 0 } p ? p[0].AsString() ?? "prop" : "prop";
        Edit($"remove {kind} run", () => props.RemoveAt(index));
        return true;
    }

    /// <summary>Moves one end of the run at <paramref name="index"/> (<paramref name="end"/> false: its start) to <paramref name="distance"/>,
    /// snapped to a tenth of a metre along the ground. An end is held at the other: a run never turns inside out.</summary>
    public void MovePropEnd(int index, bool end, double distance)
    {
        if (PropRuns.FirstOrDefault(r => r.Index == index) is not { Kind: not null } run) return;
        double d = PropDistance(distance);
        d = end ? Math.Max(d, run.From) : Math.Min(d, run.To);
        var node = (TextScalar)((TextArray)PropArray![index])[end ? 2 : 1];
        if (node.AsNumber() is { } old && Math.Abs(old - d) < 5e-5) return;
        Edit($"move {run.Kind} run {(end ? "end" : "start")}", () => node.Raw = JsonText.Number(d));
    }

    /// <summary>Metres a run's depth moves by for one step of the editor's keys and buttons.</summary>
    public const double DepthStep = 0.5;

    /// <summary>Sets the depth of the run at <paramref name="index"/> (negative stands behind the riding line), to a tenth of a
    /// metre and within the range the content check allows; only that run's line of the file changes.</summary>
    public void SetPropDepth(int index, double z)
    {
        if (!double.IsFinite(z) || PropRuns.FirstOrDefault(r => r.Index == index) is not { Kind: not null } run) return;
        double v = Math.Clamp(Math.Round(z * 10) / 10, -TrackCheck.PropDepthLimit, TrackCheck.PropDepthLimit);
        if (Math.Abs(run.Z - v) < 5e-5) return;
        var node = (TextScalar)((TextArray)PropArray![index])[4];
        Edit($"{run.Kind} run depth {JsonText.Number(v)}", () => node.Raw = JsonText.Number(v));
    }

    // "track:props[3][2]" -> (3, true)
    internal static (int Index, bool End)? PropEndOf(PlacedObject o)
    {
        if (o.Kind is not ("prop" or "propend")) return null;
        int open = o.Key.IndexOf('['), close = o.Key.IndexOf(']');
        return (int.Parse(o.Key[(open + 1)..close], System.Globalization.CultureInfo.InvariantCulture), o.Kind == "propend");
    }
}
