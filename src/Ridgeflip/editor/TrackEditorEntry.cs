using Ridgeflip.Engine.Core;

namespace Ridgeflip;

/// <summary>The main menu's way into the track editor: the track left open there, or a new one.</summary>
public sealed class TrackEditorEntry : Component
{
    /// <summary>Opens the editor scene.</summary>
    public void Open() => Owner.Runtime.Scenes.Load(EditorSession.Scene);
}
