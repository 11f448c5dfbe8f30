namespace Ridgeflip;

/// <summary>
/// A user track plays by the first mode's rules (against the clock, three stars within the star time), but it is
/// no level of that mode: it has no level number, it never marks a shipped level completed nor moves the mode's
/// star total, and its best is kept under its own slug. Next and Home lead back to My tracks, or, on a test ride,
/// back to the editor.
/// </summary>
public sealed class UserTrackRules : ClassicRules
{
    /// <inheritdoc />
    public override int Level { get => 0; set { } }

    /// <inheritdoc />
    public override string? StartEventPrefix => null;

    /// <inheritdoc />
    public override void SceneStart(LevelManager lm)
    {
        base.SceneStart(lm);
        var track = Track.Current;
        float length = 0;
        if (track != null && lm.bikePositions != null && lm.completeObject != null)
        {
            var path = track.GroundPath;
            length = path.DistanceAtX(lm.completeObject.Position.X) - path.DistanceAtX(lm.bikePositions.Position.X);
        }
        lm.starsTime = UserTrackLevel.StarTimeOf(UserTrackLevel.StarTime, lm.starsTime, length);
        TestRide.StartAtCheckpoint(lm);
    }

    /// <inheritdoc />
    public override void PrepareStart(GameManager gm, LevelManager? lm, bool respawn)
    {
        base.PrepareStart(gm, lm, respawn);
        if (gm.LevelCounter != null) gm.LevelCounter.Content = UserTrackLevel.Name.ToUpperInvariant();
    }

    /// <inheritdoc />
    public override void HideUnusedMarkers(GameManager gm, int checkpoints)
    {
        var markers = new[] { gm.checkpoint1, gm.checkpoint2, gm.checkpoint3, gm.checkpoint4, gm.checkpoint5 };
        for (int i = checkpoints; i < markers.Length; i++) markers[i]?.Owner.SetActive(false);
    }

    /// <inheritdoc />
    public override void BoardRows(GameManager gm)
    {
        base.BoardRows(gm);
        // The track's row pays as a level's does, but it has no level number to show.
        if (gm.completeNumberText != null) gm.completeNumberText.Content = "-";
    }

    /// <inheritdoc />
    public override void MarkCompleted() { }

    /// <inheritdoc />
    public override bool PaysRewards => false;

    /// <inheritdoc />
    public override void RecordBestStars(int star)
    {
        if (UserTrackLevel.Slug is { } slug && !TestRide.Active) UserTrackLevel.RecordFinish(slug, star, GameManager.currentTimer);
    }

    /// <inheritdoc />
    public override int? NextScene(int next) => null;

    /// <inheritdoc />
    public override int HomeScene => TestRide.Active ? TestRide.EditorScene : GameCatalogue.MenuScene;
}
