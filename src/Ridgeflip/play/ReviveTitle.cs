using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The title of the video revive offer. That offer comes twice, with one revive left after it and with none,
/// so it only calls itself the last chance when it is.
/// </summary>
public class ReviveTitle : Component
{
    /// <summary>Shown when this revive is the last one.</summary>
    public string lastChance = "LAST CHANCE";
    /// <summary>Shown while another revive would still be left.</summary>
    public string moreLeft = "REVIVE?";

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (Owner.GetComponent<Text>() is { } t) t.Content = GameManager.remainingChances > 0 ? moreLeft : lastChance;
    }
}
