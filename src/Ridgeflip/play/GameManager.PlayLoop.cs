using System.Globalization;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

// The level clock and the HUD counters, every frame while the clock runs.
public partial class GameManager
{
    private int shownSeconds = -1, shownMinutes = -1, shownRest = -1;

    /// <summary>The clock and counters of the mode being played; the fifth mode's count-down comes with its time-out.</summary>
    private void ClockFrame()
    {
        try
        {
            int mode = Mode;
            if ((mode == 5 || mode == 6) && go_321 != null && go_321.ActiveSelf && Time.TimeScale < 1f) Time.TimeScale = 1f;
            if (!isTimmerStart) { CheckNearFinish(); return; }
            float dt = Runtime.Time.DeltaTime;
            switch (mode)
            {
                case 1:
                    if (normalTime) currentTimer += dt;
                    ShowWholeSeconds();
                    StarBars();
                    break;
                case 2:
                case 3:
                case 4:
                    if (normalTime) currentTimer += dt;
                    if (TriggerCounterSlider != null && TriggerCounterSlider.FillAmount < SliderValueforTrigger)
                    {
                        TriggerCounterSlider.FillAmount += 0.25f * dt;
                        if (!TriggerColorChange && TriggerCounterSlider.FillAmount > 0.4f && TriggerCounter != null)
                        {
                            TriggerColorChange = true;
                            TriggerCounter.Color = Engine.Rendering.Rgba.Black;
                        }
                    }
                    break;
                case 6:
                    currentTimer += dt;
                    break;
            }
            if (mode != 1) ShowMinutesAndSeconds();
            CheckNearFinish();
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    // Texts are rebuilt only when the shown number changes, so a ride does not make a string a frame.
    private void ShowWholeSeconds()
    {
        int s = (int)currentTimer;
        if (Timmer == null || s == shownSeconds) return;
        shownSeconds = s;
        Timmer.Content = s.ToString(currentTimer < 100 ? "00" : "000", CultureInfo.InvariantCulture);
    }

    private void ShowMinutesAndSeconds()
    {
        int whole = (int)MathF.Round(currentTimer);
        int minutes = whole / 60, rest = whole % 60;
        if (currentTimeText == null || (minutes == shownMinutes && rest == shownRest)) return;
        shownMinutes = minutes;
        shownRest = rest;
        currentTimeText.Content = Clock(whole, " : ");
    }

    private void StarBars()
    {
        float stars = LevelManager.inst?.starsTime ?? 0;
        if (stars <= 0) return;
        if (StarsSlider3 != null && StarsSlider3.FillAmount > 0)
        {
            StarsSlider3.FillAmount = Math.Clamp(1 - currentTimer / stars, 0f, 1f);
            if (StarsSlider3.FillAmount <= 0) Star3_move?.SetActive(true);
        }
        else if (StarsSlider2 != null && StarsSlider2.FillAmount > 0)
        {
            StarsSlider2.FillAmount = Math.Clamp(1 - 2 * (currentTimer - stars) / stars, 0f, 1f);
            if (StarsSlider2.FillAmount <= 0) Star2_move?.SetActive(true);
        }
    }

    private void CheckNearFinish()
    {
        if (HidePauseBtnOnComplete || playerDirection == null || playerDirection.MaxValue <= 0) return;
        if (playerDirection.Value >= 0.96f * playerDirection.MaxValue)
        {
            HidePauseBtnOnComplete = true;
            pauseButton?.Owner.SetActive(false);
        }
    }
}
