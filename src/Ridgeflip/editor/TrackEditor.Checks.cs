using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>The editor's inline checks: run after each edit settles, shown in the piece list and next to what they name.</summary>
public sealed partial class TrackEditor
{
    private List<EditorIssue> checks = new();
    private Dictionary<int, string> pieceIssues = new();

    /// <summary>The problems of the document as it stood at the last check.</summary>
    public IReadOnlyList<EditorIssue> Checks => checks;

    private void RunChecks()
    {
        var root = GameState.Content?.Root ?? RidgeflipGame.DefaultContentRoot;
        try { checks = EditorChecks.Run(Document, root, EditorSession.ScratchFolder(Owner.Runtime)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Track editor: the checks could not run: {ex.Message}");
            checks = [];
        }
        pieceIssues = checks.Where(c => c.Piece != null).GroupBy(c => c.Piece!.Value).ToDictionary(g => g.Key, g => g.First().Message);
        RefreshPanel();
    }
}
