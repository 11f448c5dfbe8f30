namespace Ridgeflip;

/// <summary>Test rides, the reference ride and saving a new track: these go through the player's track store.</summary>
public sealed partial class TrackEditor
{
    private void StartTestRide(bool fromCursor, bool record) => SetStatus("Test rides need the player's track store, which this build does not have yet");

    private void ProveReference() => SetStatus("Prove it needs the player's track store, which this build does not have yet");

    private void SaveAsNew(string name) => SetStatus($"\"{name}\" cannot be saved: this build has no player's track store yet");
}
