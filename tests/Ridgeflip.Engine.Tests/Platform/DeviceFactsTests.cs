/*
 * Checks how SystemDevice filters links, reads total memory and shares text, with FakeDevice held
 * to the same link rule. Most tests feed rows of strings to the static helpers, so they depend on
 * no real browser or meminfo file. The constructor routes the global Log into _logged, which the
 * refusal and clipboard tests search for warnings. Since that log is shared by the whole process,
 * the class joins the collection that runs alone, and Dispose resets the log.
 */
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Engine.Tests.Platform;

[Collection(GlobalLogCollection.Name)]
public sealed class DeviceFactsTests : IDisposable
{
    private readonly List<(string Level, string Text)> _logged = [];

    public DeviceFactsTests()
    {
        // Reset drops handlers, so it has to come before the subscription below.
        Log.Reset();
        Log.Quiet = true;
        Log.Logged += (level, text) => _logged.Add((level, text));
    }

    public void Dispose() => Log.Reset();

    [Theory]
    [InlineData("https://example.org/ridgeflip?track=3&mode=night")]
    [InlineData("http://example.org")]
    [InlineData("HTTPS://EXAMPLE.ORG/Leaderboard")]
    [InlineData("mailto:support@example.org?subject=Ridgeflip")]
    public void Web_and_mail_links_are_allowed(string url)
    {
        Assert.True(SystemDevice.IsAllowedLink(url));
        // Opened through the fake only, so no browser or mail program starts.
        Assert.True(new FakeDevice().OpenLink(url));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("FILE:///C:/Windows/System32/cmd.exe")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(document.cookie)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("ftp://example.org/track.zip")]
    [InlineData("custom-handler://run?cmd=calc")]
    [InlineData("help/index.html")]
    [InlineData("../saves/progress.db")]
    [InlineData("/usr/bin/xterm")]
    [InlineData(@"C:\Windows\System32\calc.exe")]
    [InlineData("//example.org/no-scheme")]
    [InlineData("https://")]
    [InlineData("http:///x")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Everything_else_is_refused_with_a_warning_and_nothing_is_opened(string? url)
    {
        var fake = new FakeDevice();

        Assert.False(SystemDevice.IsAllowedLink(url));
        // Refused before any opener is started, so this is safe to run anywhere.
        Assert.False(new SystemDevice().OpenLink(url!));
        // Checked before the fake is asked to open anything, so its refusal cannot supply this
        // warning.
        Assert.Contains(_logged, l => l.Level == Log.WarningLevel && l.Text.Contains("Refused"));
        Assert.False(fake.OpenLink(url!));
        Assert.Empty(fake.OpenedLinks);
    }

    /// <summary>
    /// The value is kB divided by 1024: 16318464 / 1024 = 15936. The second row puts MemTotal last,
    /// so the parser has to find the line by its label.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16318464 kB\nMemFree:         1234567 kB\n", 15936f)]
    [InlineData("MemFree:          200000 kB\nMemTotal:         2097152 kB\n", 2048f)]
    public void Total_memory_is_read_from_meminfo(string meminfo, float expectedMB)
    {
        Assert.Equal(expectedMB, SystemDevice.ParseMemTotalMB(meminfo));
    }

    /// <summary>
    /// In turn: no MemTotal line, no number, a unit other than kB, a negative amount, and no text.
    /// </summary>
    [Theory]
    [InlineData("MemFree:         1234567 kB\n")]
    [InlineData("MemTotal:       lots kB\n")]
    [InlineData("MemTotal:       16318480 MB\n")]
    [InlineData("MemTotal:       -5 kB\n")]
    [InlineData("")]
    public void Unreadable_meminfo_throws_so_callers_can_fall_back(string meminfo)
    {
        Assert.Throws<InvalidOperationException>(() => SystemDevice.ParseMemTotalMB(meminfo));
    }

    [Fact]
    public void This_machine_reports_its_memory()
    {
        float mb = new SystemDevice().MemoryMB;

        // The range is wide to fit any machine but still catches a wrong unit: 16 GB given in
        // bytes would be about 1.7e10.
        Assert.InRange(mb, 64f, 1e8f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Share_fills_the_clipboard_and_tells_the_game_even_when_the_clipboard_fails(bool clipboardFails)
    {
        var device = new SystemDevice();
        var clipboard = new List<string>();
        var shared = new List<string>();
        device.Clipboard = text =>
        {
            // Throws before the text is added, so the failing row leaves the clipboard list empty.
            if (clipboardFails)
            {
                throw new InvalidOperationException("clipboard busy");
            }

            clipboard.Add(text);
        };
        device.Shared += shared.Add;

        device.Share("I flipped 12 times on Ridge 4!");

        // Shared must fire exactly once in both rows, whatever the clipboard did.
        Assert.Equal(new[] { "I flipped 12 times on Ridge 4!" }, shared);
        Assert.Equal(clipboardFails ? [] : new[] { "I flipped 12 times on Ridge 4!" }, clipboard);
        Assert.Equal(clipboardFails, _logged.Any(l => l.Level == Log.WarningLevel && l.Text.Contains("clipboard busy")));
    }
}
