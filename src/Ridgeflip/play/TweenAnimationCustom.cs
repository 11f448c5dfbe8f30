using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// A UI animation with several independent duties, the first one set winning when the object shows: the
/// waiting overlay's objects revealed one by one, the parachute delay bar filling in about a second, the
/// multiplayer intro fading out in two stages; and every frame, when asked, the landing meter's needle read
/// into its colour zone.
/// </summary>
public class TweenAnimationCustom : Component
{
    /// <summary>Duty: put the mode list back to its start when hidden.</summary>
    public bool isModeReset;
    /// <summary>The mode list.</summary>
    public ScrollRect? ModeSilder;
    /// <summary>Duty: reveal <see cref="AdsLayer"/> one after another.</summary>
    public bool isLoadingAds;
    /// <summary>Objects revealed one after another.</summary>
    public SceneObject[] AdsLayer = [];
    /// <summary>The last revealed object.</summary>
    [RuntimeState] public int AdsLayerIndex;
    /// <summary>Duty: fill <see cref="ParchuteSlider"/>.</summary>
    public bool isParchuteDelay;
    /// <summary>The parachute delay bar.</summary>
    public Slider? ParchuteSlider;
    /// <summary>Duty: read the landing meter's needle.</summary>
    public bool isParchuteMeter;
    /// <summary>One highlight per needle zone.</summary>
    public Image[] ParchuteHightlightedImages = [];
    /// <summary>The meter's icon.</summary>
    public Image? ParchuteIconOrignal;
    /// <summary>Icon sprites for red, blue and green.</summary>
    public string[] ParchuteIcon = [];
    /// <summary>Duty: fade out the multiplayer intro.</summary>
    public bool isMultiplayerAnim;
    /// <summary>Faded first.</summary>
    public Image[] Mutiplayer_Layout1 = [];
    /// <summary>Hidden when the first fade ends.</summary>
    public SceneObject[] DisableObject = [];
    /// <summary>Faded second.</summary>
    public Image[] DisableObject2 = [];
    /// <summary>Internal flag, cleared when hidden.</summary>
    [RuntimeState] public bool once;
    /// <summary>Current opacity.</summary>
    [RuntimeState] public float ColorOpacityy = 1f;

    // Needle zones, first match wins: lower and upper angle, zone, icon (0 red, 1 blue, 2 green).
    private static readonly (float Lo, float Hi, string Zone, int Icon)[] Zones =
    [
        (5, 16, "red", 0), (16, 34, "blue", 1), (34, 53, "green", 2), (53, 72, "blue", 1), (72, 82, "red", 0),
    ];

    /// <summary>The zone of a needle angle in degrees: its name, icon and highlight; null outside the meter.</summary>
    public static (string Zone, int Icon, int Highlight)? ZoneOf(float degrees)
    {
        float a = ((degrees % 360f) + 360f) % 360f;
        for (int i = 0; i < Zones.Length; i++)
            if (a >= Zones[i].Lo && a <= Zones[i].Hi) return (Zones[i].Zone, Zones[i].Icon, i);
        return null;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (isLoadingAds) InvokeRepeating(nameof(AdsLayerUpdate), 0f, 0.15f);
        else if (isParchuteDelay) InvokeRepeating(nameof(ParachuteSlider), 0f, 0.01f);
        else if (isMultiplayerAnim)
        {
            InvokeRepeating(nameof(FadeFirst), 4f, 0.01f);
            InvokeRepeating(nameof(FadeSecond), 8.5f, 0.01f);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        CancelInvoke();
        if (isParchuteDelay) { if (ParchuteSlider != null) ParchuteSlider.Value = 0f; }
        else if (isModeReset && ModeSilder != null) ModeSilder.HorizontalNormalizedPosition = 0f;
        once = false;
    }

    /// <summary>The next object of the overlay; after the last one they all hide and it starts over.</summary>
    public void AdsLayerUpdate()
    {
        if (AdsLayer.Length == 0) return;
        if (AdsLayerIndex < AdsLayer.Length - 1) AdsLayerIndex++;
        else
        {
            AdsLayerIndex = 0;
            foreach (var o in AdsLayer) o?.SetActive(false);
        }
        AdsLayer[AdsLayerIndex]?.SetActive(true);
    }

    /// <summary>One step of the delay bar.</summary>
    public void ParachuteSlider()
    {
        if (ParchuteSlider == null) return;
        if (ParchuteSlider.Value < 1f) ParchuteSlider.Value = Math.Min(1f, ParchuteSlider.Value + 0.01f);
        else CancelInvoke(nameof(ParachuteSlider));
    }

    /// <summary>One step of the first fade.</summary>
    public void FadeFirst()
    {
        if (ColorOpacityy > 0.01f)
        {
            ColorOpacityy -= 0.01f;
            foreach (var img in Mutiplayer_Layout1) SetAlpha(img, ColorOpacityy);
            return;
        }
        foreach (var o in DisableObject) o?.SetActive(false);
        CancelInvoke(nameof(FadeFirst));
        ColorOpacityy = 1f;
    }

    /// <summary>One step of the second fade.</summary>
    public void FadeSecond()
    {
        if (ColorOpacityy > 0.01f)
        {
            ColorOpacityy -= 0.01f;
            foreach (var img in DisableObject2) SetAlpha(img, ColorOpacityy);
        }
        else CancelInvoke(nameof(FadeSecond));
    }

    private static void SetAlpha(Image? img, float a)
    {
        if (img == null) return;
        var c = img.Color;
        img.Color = new Rgba(c.R, c.G, c.B, (byte)Math.Clamp(a * 255f, 0f, 255f));
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!isParchuteMeter) return;
        if (ZoneOf(Transform.LocalEulerAngles.Z) is not { } z) return;
        if (GameManager.instance is { } gm) gm.currentSliderPosition = z.Zone;
        if (z.Highlight < ParchuteHightlightedImages.Length && ParchuteHightlightedImages[z.Highlight] is { } on && on.Owner.ActiveSelf) return;
        if (ParchuteIconOrignal != null && z.Icon < ParchuteIcon.Length) ParchuteIconOrignal.Sprite = ParchuteIcon[z.Icon];
        for (int i = 0; i < ParchuteHightlightedImages.Length; i++) ParchuteHightlightedImages[i]?.Owner.SetActive(i == z.Highlight);
    }
}
