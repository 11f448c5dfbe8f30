using System.Diagnostics;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

public class AudioOutputTests
{
    // Quieter than this over a second is no sound to speak of (about -54 dBFS); the switched-off game must be far below it.
    private const double Heard = 0.002, Silent = 0.0001;
    private const double CoinTone = 1318.51; // the coin's second, longer bell

    // Frames at the pace of a real second, so the device plays what the game asks for as it asks.
    private static void RealTime(GameRun g, double seconds)
    {
        var clock = Stopwatch.StartNew();
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 1; i <= frames; i++)
        {
            g.Session.Step();
            var ahead = TimeSpan.FromSeconds(i / 60.0) - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        }
    }

    [Fact]
    public void The_game_plays_its_music_and_a_coin_through_a_real_device_and_nothing_after_the_sound_switch()
    {
        using var server = new SoundServer();
        if (server.Missing != null)
        {
            Console.WriteLine("SKIPPED audio output test: " + server.Missing);
            return;
        }
        server.UseForThisProcess();
        try
        {
            using var g = new GameRun();
            // A returning player with a day's reward due, so the claim's coin sounds when the test presses it.
            g.Store.SetInt("weeklyReward", 1);
            g.Store.SetInt("Day", 1);
            g.Store.SetInt("Claimed", 1);
            g.Store.SetString("TimeAtLeave", MM_DailyReward.WriteClaimTime(g.Device.Now.AddDays(-2).ToUniversalTime()));
            var audio = AudioSystem.Install(g.Rt, useDevice: true);
            try
            {
                Assert.True(audio.HasDevice, "the game found no output device on the sound server");
                var menu = g.ReachMenu();
                g.RunUntil(() => Ads_manager.instance is { IsLoadingShown: false, IsLoadingAdsShown: false }, 10, "the menu uncovered");
                RealTime(g, 2.5); // the menu music is running and the volumes are on the mixer

                var coin = server.Record(() =>
                {
                    Assert.True(g.Click("DailyRewardBtn"));
                    Assert.True(g.Click("ClaimReward"));
                    RealTime(g, 1.0);
                });
                Assert.Equal(2000, g.Store.GetInt("Coins"));
                RealTime(g, 2.0); // the counters have settled: only the music now
                var music = server.Record(() => RealTime(g, 1.0));

                Assert.True(g.Click("ClaimedOk"));
                Assert.True(g.Click("CloseDaily"));
                Assert.True(g.Click("SettingsBtn"));
                Assert.True(g.Click("SoundToggle"));
                RealTime(g, 0.3); // what the device had queued before the switch plays out
                var off = server.Record(() => RealTime(g, 1.0));
                Assert.True(g.Click("SoundToggle"));

                // Effects down to nothing, so what the level plays is its music alone.
                var settings = menu.settingsPanel!.GetComponent<SettingManagment>()!;
                settings.audioSliders[1].SetValueFromPlayer(0f);
                Assert.True(g.Click("CloseSettings"));
                menu.MooddeeChecker(1);
                menu.LoadLevel(1);
                var clock = Stopwatch.StartNew();
                while (!(LevelManager.inst?.gamePlayeAudio is { IsPlaying: true } && Car_Controller.instance != null && Ads_manager.instance is { IsLoadingShown: false }))
                {
                    Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the level did not start");
                    RealTime(g, 0.1);
                }
                RealTime(g, 0.5);
                var level = server.Record(() => RealTime(g, 1.0));
                Assert.Equal("music_level", LevelManager.inst!.gamePlayeAudio!.ClipName);

                double coinTone = SoundServer.Tone(coin, CoinTone), musicTone = SoundServer.Tone(music, CoinTone);
                Console.WriteLine($"recorded levels: menu with the coin {SoundServer.Db(SoundServer.Rms(coin))} (coin tone {SoundServer.Db(coinTone)}), "
                    + $"menu music {SoundServer.Db(SoundServer.Rms(music))} (coin tone {SoundServer.Db(musicTone)}), "
                    + $"sound off {SoundServer.Db(SoundServer.Rms(off))}, level music {SoundServer.Db(SoundServer.Rms(level))}");
                Assert.True(coin.Length > SoundServer.Rate / 2 && off.Length > SoundServer.Rate / 2, $"the recordings are too short ({coin.Length}, {off.Length} samples)");
                Assert.True(SoundServer.Rms(music) > Heard, $"no menu music heard: {SoundServer.Db(SoundServer.Rms(music))}");
                Assert.True(coinTone > Heard && coinTone > 4 * musicTone, $"no coin heard: its tone at {SoundServer.Db(coinTone)} against {SoundServer.Db(musicTone)} without it");
                Assert.True(SoundServer.Rms(off) < Silent, $"sound switched off, yet {SoundServer.Db(SoundServer.Rms(off))} was heard");
                Assert.True(SoundServer.Rms(level) > Heard, $"no level music heard: {SoundServer.Db(SoundServer.Rms(level))}");
            }
            finally { audio.Shutdown(); }
        }
        finally { SoundServer.StopUsing(); }
    }
}
