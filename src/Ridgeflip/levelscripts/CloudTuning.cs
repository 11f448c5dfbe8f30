using System.Globalization;
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The cloud layer's tuning controls, for whoever dresses a track's sky: five labelled sliders across the top left
/// of the window (density, darkness, transparency, size, speed and lifetime) that change the layer as they move.
/// Off unless the layer's <see cref="Clouds.show_gui"/> is on: <see cref="ToggleKey"/> switches it in a level, and
/// <c>RIDGEFLIP_CLOUD_TUNING=1</c> opens it on every layer from the start.
/// </summary>
public sealed class CloudTuningPanel : IDisposable
{
    /// <summary>The key that shows and hides the controls.</summary>
    public const Key ToggleKey = Key.F9;

    /// <summary>True when the environment asks for the controls on every cloud layer from its start.</summary>
    public static bool OpenAtStart => Environment.GetEnvironmentVariable("RIDGEFLIP_CLOUD_TUNING") == "1";

    /// <summary>The controls in their order across the window: caption, range, whole steps, and the layer value each drives.</summary>
    public static readonly IReadOnlyList<(string Caption, float Min, float Max, bool Whole)> Controls =
    [
        ("Clouds Density:", 1, 10, true),
        ("Clouds Darkness:", 0, 1, false),
        ("Clouds Transparency:", -0.5f, 0.5f, false),
        ("Clouds Size:", 0.5f, 2, false),
        ("Clouds Speed and lifetime:", 1, 10, true),
    ];

    private static readonly float[] Columns = [10, 150, 300, 450, 600];

    private readonly Clouds layer;
    private readonly SceneObject root;
    private readonly Slider[] sliders = new Slider[5];
    private readonly Text[] readouts = new Text[5];

    /// <summary>Builds the controls for <paramref name="layer"/>, hidden until shown.</summary>
    public CloudTuningPanel(Clouds layer)
    {
        this.layer = layer;
        using (Runtime.Current.BeginBuild())
        {
            root = new SceneObject("CloudTuning");
            var canvas = root.AddComponent<Canvas>();
            // Laid out in the pixels of the usual window, above everything else on screen.
            canvas.ReferenceResolution = new Vector2(1280, 720);
            canvas.SortOrder = 900;
            canvas.Navigable = false;
            var back = UiKit.Rect(root.Transform, "Back", new Vector2(0, 1), new Vector2(770, 82), new Vector2(2, -14)).AddComponent<Image>();
            back.Color = Rgba.Parse("#1C2433C0");
            back.CornerRadius = 8;
            back.RaycastTarget = false;
            for (int i = 0; i < Controls.Count; i++)
            {
                var (caption, min, max, whole) = Controls[i];
                float x = Columns[i];
                var label = UiKit.Label(root.Transform, $"Label{i}", caption, 13, new Vector2(0, 1), new Vector2(200, 20), new Vector2(x, -25));
                label.Bold = true;
                sliders[i] = SliderAt(root.Transform, $"Slider{i}", new Vector2(x, -45), min, max);
                readouts[i] = UiKit.Label(root.Transform, $"Value{i}", "", 12, new Vector2(0, 1), new Vector2(130, 18), new Vector2(x, -68));
                int at = i;
                sliders[i].Changed += v => Set(at, whole ? MathF.Round(v) : v);
            }
            root.SetActive(false);
        }
    }

    /// <summary>The slider of control <paramref name="i"/> (in <see cref="Controls"/> order).</summary>
    public Slider SliderOf(int i) => sliders[i];

    /// <summary>True while the controls are on screen.</summary>
    public bool Shown => root.ActiveSelf;

    /// <summary>Shows or hides the controls; shown, they follow the layer's present values.</summary>
    public void Show(bool on)
    {
        if (root.ActiveSelf != on) root.SetActive(on);
        if (!on) return;
        float[] now = [layer.density * 10, layer.darkness_extra, layer.transparency_extra, layer.cloud_size_extra, layer.day_speed];
        for (int i = 0; i < now.Length; i++)
        {
            // A held slider is the player's; the others show what the layer holds.
            if (sliders[i].GetComponent<Button>() is not { IsHeld: true }) sliders[i].Value = now[i];
            string shown = Controls[i].Whole ? MathF.Round(now[i]).ToString(CultureInfo.InvariantCulture) : now[i].ToString("0.00", CultureInfo.InvariantCulture);
            if (readouts[i].Content != shown) readouts[i].Content = shown;
        }
    }

    // The layer picks a new value up in its next frame and applies what changed.
    private void Set(int i, float v)
    {
        switch (i)
        {
            case 0: layer.density = v / 10; break;
            case 1: layer.darkness_extra = v; break;
            case 2: layer.transparency_extra = v; break;
            case 3: layer.cloud_size_extra = v; break;
            case 4: layer.day_speed = v; break;
        }
    }

    private static Slider SliderAt(Transform parent, string name, Vector2 at, float min, float max)
    {
        var o = UiKit.Rect(parent, name, new Vector2(0, 1), new Vector2(130, 20), at);
        var back = o.AddComponent<Image>();
        back.Color = Rgba.Parse("#0F1A2A");
        back.CornerRadius = 8;
        var fillObj = UiKit.Rect(o.Transform, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero);
        fillObj.GetComponent<UIRect>()!.Stretch(2);
        var fill = fillObj.AddComponent<Image>();
        fill.Color = UiKit.Accent;
        fill.CornerRadius = 6;
        fill.RaycastTarget = false;
        fill.FillMethod = FillMethod.Horizontal;
        var slider = o.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Fill = fill;
        o.AddComponent<Button>().PressScale = 1f;
        return slider;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (root != null) SceneObject.Destroy(root);
    }
}
