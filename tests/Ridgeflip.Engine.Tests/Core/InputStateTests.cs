using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Tests.Core;

public class InputStateTests
{
    // A window polls more often than a paced game clock runs frames; the edges of a poll that ran no frame stay
    // for the next one, so a host key read per poll must count only what that poll fed in.
    [Fact]
    public void A_host_key_goes_down_once_per_press_over_polls_that_run_no_frame()
    {
        var input = new InputState();
        var source = new InputEventQueue();

        int mark = input.Events.Count;
        source.Key(Key.F11, true);
        source.FeedInto(input);
        Assert.True(input.WentDownSince(mark, Key.F11));

        mark = input.Events.Count; // a second poll, no frame in between, the key still held
        source.FeedInto(input);
        Assert.True(input.WasPressed(Key.F11)); // the frame's edge is still there ...
        Assert.False(input.WentDownSince(mark, Key.F11)); // ... but this poll brought no new press

        mark = input.Events.Count; // released and tapped again within one poll
        source.Key(Key.F11, false);
        source.Key(Key.F11, true);
        source.Key(Key.F11, false);
        source.FeedInto(input);
        Assert.True(input.WentDownSince(mark, Key.F11));
        Assert.False(input.WentDownSince(mark, Key.Escape));
    }
}
