using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>The colours of a bike and its rider, as <see cref="BikeLook"/> names them.</summary>
public readonly record struct BikeColors(
    Rgba Frame, Rgba Accent, Rgba Seat, Rgba Metal, Rgba Rim, Rgba Suit, Rgba Suit2, Rgba Helmet, Rgba Visor)
{
    /// <summary>The colours of a bike's look (a template's or a live bike's).</summary>
    public static BikeColors Of(BikeLook look) => new(look.frameColor, look.accentColor, look.seatColor, look.metalColor,
        look.rimColor, look.suitColor, look.suitColor2, look.helmetColor, look.visorColor);
}

/// <summary>
/// A flat, outlined side view of a bike with its rider crouched over the bars, facing right, for garage
/// cards, rewards and panels. It draws into the <see cref="VectorShape"/> on its object (adding one when
/// there is none) and keeps its proportions (<see cref="Aspect"/>) inside whatever rectangle it gets; it
/// reads well from about 260 x 150 reference pixels up.
/// <para>
/// Content sets the colour fields directly; code calls <see cref="Show(BikeLook)"/> or
/// <see cref="Show(BikeColors)"/>. The picture is rebuilt only then, never per frame.
/// </para>
/// </summary>
public class BikePicture : Component
{
    /// <summary>Width over height of the picture.</summary>
    public const float Aspect = 26f / 15f;

    /// <summary>Bodywork: tank, shrouds, fenders, side panel.</summary>
    public Rgba frameColor = Rgba.Parse("#E8452C");
    /// <summary>Stripes and number plates.</summary>
    public Rgba accentColor = Rgba.Parse("#F6F6F6");
    /// <summary>Seat and grips.</summary>
    public Rgba seatColor = Rgba.Parse("#262629");
    /// <summary>Engine, fork, swing arm and exhaust.</summary>
    public Rgba metalColor = Rgba.Parse("#B9BEC6");
    /// <summary>Rims and the rear spring.</summary>
    public Rgba rimColor = Rgba.Parse("#F2B233");
    /// <summary>Rider's suit.</summary>
    public Rgba suitColor = Rgba.Parse("#2C5DAA");
    /// <summary>Rider's gloves, boots and belt.</summary>
    public Rgba suitColor2 = Rgba.Parse("#1D1F24");
    /// <summary>Helmet.</summary>
    public Rgba helmetColor = Rgba.Parse("#F4F4F4");
    /// <summary>Goggles.</summary>
    public Rgba visorColor = Rgba.Parse("#1E2A3A");
    /// <summary>Tyres.</summary>
    public Rgba tyreColor = Rgba.Parse("#202024");
    /// <summary>The border round the whole silhouette.</summary>
    public Rgba outlineColor = Rgba.Parse("#14161D");
    /// <summary>Border width as a share of the picture height; 0 draws none.</summary>
    public float outlineWidth = 0.011f;
    /// <summary>Whether a soft shadow lies under the wheels.</summary>
    public bool shadow = true;
    /// <summary>The shape drawn into; the one on this object when unset.</summary>
    public VectorShape? shape;

    /// <summary>The colours shown.</summary>
    public BikeColors Colors => new(frameColor, accentColor, seatColor, metalColor, rimColor, suitColor, suitColor2, helmetColor, visorColor);

    // Wheel centres and radius in picture units (height 1, width Aspect, y up), shared by every part that hangs off them.
    private static readonly Vector2 RearAxle = new(0.40f, 0.245f), FrontAxle = new(1.33f, 0.245f);
    private const float WheelRadius = 0.19f;

    private bool outlinePass, drawn;

    /// <inheritdoc />
    protected override void Awake() => Redraw();

    /// <summary>Shows the colours of a bike's look.</summary>
    public void Show(BikeLook look) => Show(BikeColors.Of(look));

    /// <summary>Shows these colours.</summary>
    public void Show(BikeColors c)
    {
        // The same colours again draw the same picture: a board that shows its bike as the level loads and again as it opens draws once.
        if (drawn && c == Colors) return;
        frameColor = c.Frame; accentColor = c.Accent; seatColor = c.Seat; metalColor = c.Metal; rimColor = c.Rim;
        suitColor = c.Suit; suitColor2 = c.Suit2; helmetColor = c.Helmet; visorColor = c.Visor;
        Redraw();
    }

    /// <summary>Builds the picture again from the fields (after changing them from code).</summary>
    public void Redraw()
    {
        drawn = true;
        shape ??= Owner.GetComponent<VectorShape>() ?? Owner.AddComponent<VectorShape>();
        shape.Aspect = Aspect;
        shape.Clear();
        if (shadow) Shadow();
        if (outlineWidth > 0)
        {
            // The whole bike once in the border colour and a little fatter, then the colours on top: only the silhouette's edge stays dark.
            outlinePass = true;
            Bike();
            outlinePass = false;
        }
        Bike();
    }

    private void Shadow()
    {
        // Stacked faint ellipses darken towards the middle, which reads as a soft edge.
        var centre = new Vector2((RearAxle.X + FrontAxle.X) / 2, 0.05f);
        Span<Vector2> pts = stackalloc Vector2[28];
        for (int layer = 0; layer < 4; layer++)
        {
            float rx = 0.74f - layer * 0.1f, ry = 0.045f - layer * 0.007f;
            for (int i = 0; i < pts.Length; i++)
            {
                var (s, c) = MathF.SinCos(MathF.Tau * i / pts.Length);
                pts[i] = N(centre + new Vector2(c * rx, s * ry));
            }
            shape!.AddPolygon(new Rgba(0, 0, 0, 34), pts);
        }
    }

    private void Bike()
    {
        var dark = Shade(metalColor, 0.3f);
        var frameDark = Shade(frameColor, 0.22f);

        Wheel(RearAxle, withDisc: false);
        Wheel(FrontAxle, withDisc: true);

        // Swing arm and the rear spring.
        Line(dark, new(0.76f, 0.35f), RearAxle, 0.05f);
        Line(Shade(metalColor, 0.2f), new(0.62f, 0.31f), new(0.69f, 0.52f), 0.016f);
        Line(rimColor, new(0.63f, 0.34f), new(0.68f, 0.49f), 0.038f, LineCap.Flat);

        // Frame rails round the engine.
        Line(frameDark, new(1.13f, 0.61f), new(1.01f, 0.30f), 0.036f);
        Line(frameDark, new(1.01f, 0.29f), new(0.79f, 0.27f), 0.03f);
        Line(frameDark, new(0.79f, 0.27f), new(0.75f, 0.37f), 0.032f);

        // Engine: cylinder, fins, crankcase cover.
        Poly(metalColor, new(0.76f, 0.41f), new(0.96f, 0.47f), new(1.03f, 0.37f), new(0.99f, 0.27f), new(0.80f, 0.26f), new(0.74f, 0.31f));
        Line(dark, new(0.90f, 0.44f), new(0.99f, 0.40f), 0.012f);
        Line(dark, new(0.91f, 0.41f), new(1.00f, 0.37f), 0.012f);
        Circle(dark, new(0.84f, 0.31f), 0.045f);
        Circle(metalColor, new(0.84f, 0.31f), 0.022f);

        // Exhaust header from the cylinder under the side panel.
        Line(Shade(metalColor, 0.15f), new(1.01f, 0.40f), new(0.93f, 0.48f), 0.03f);
        Line(Shade(metalColor, 0.15f), new(0.93f, 0.48f), new(0.66f, 0.53f), 0.03f);

        // Fork: stanchions, lower legs, clamp and bar.
        Line(metalColor, new(1.14f, 0.64f), new(1.245f, 0.43f), 0.05f, LineCap.Flat);
        Line(Shade(metalColor, 0.4f), new(1.23f, 0.46f), FrontAxle, 0.042f);
        Line(dark, new(1.10f, 0.655f), new(1.19f, 0.63f), 0.03f);
        Line(dark, new(1.13f, 0.655f), new(1.09f, 0.725f), 0.026f);

        // Rear fender, side panel with its plate, seat, tank and shroud.
        Poly(frameColor, new(0.62f, 0.63f), new(0.17f, 0.685f), new(0.21f, 0.65f), new(0.62f, 0.575f));
        Poly(frameColor, new(0.58f, 0.59f), new(0.87f, 0.59f), new(0.84f, 0.48f), new(0.67f, 0.47f));
        Poly(accentColor, new(0.66f, 0.57f), new(0.82f, 0.57f), new(0.80f, 0.505f), new(0.69f, 0.50f));
        Poly(seatColor, new(0.50f, 0.635f), new(0.93f, 0.625f), new(0.97f, 0.59f), new(0.55f, 0.585f));
        Poly(frameColor, new(0.88f, 0.59f), new(1.07f, 0.65f), new(1.15f, 0.61f), new(1.11f, 0.51f), new(0.99f, 0.45f), new(0.87f, 0.49f));
        Poly(accentColor, new(0.98f, 0.57f), new(1.12f, 0.60f), new(1.10f, 0.545f), new(0.99f, 0.51f));
        Line(Shade(frameColor, -0.3f), new(0.905f, 0.602f), new(1.065f, 0.64f), 0.012f, outlined: false);

        // Silencer over the side panel.
        Line(Shade(metalColor, -0.15f), new(0.66f, 0.525f), new(0.45f, 0.565f), 0.048f);
        Line(dark, new(0.45f, 0.565f), new(0.425f, 0.57f), 0.036f, LineCap.Flat);

        // Front fender and number plate.
        Poly(frameColor, new(1.16f, 0.555f), new(1.40f, 0.56f), new(1.40f, 0.525f), new(1.18f, 0.52f));
        Poly(frameColor, new(1.40f, 0.56f), new(1.58f, 0.50f), new(1.56f, 0.485f), new(1.40f, 0.525f));
        Poly(accentColor, new(1.15f, 0.72f), new(1.22f, 0.68f), new(1.245f, 0.55f), new(1.18f, 0.56f));

        Rider();
    }

    private void Rider()
    {
        Vector2 hip = new(0.69f, 0.675f), knee = new(0.95f, 0.57f), ankle = new(0.85f, 0.37f);
        Vector2 shoulder = new(0.92f, 0.835f), elbow = new(0.99f, 0.71f), grip = new(1.09f, 0.725f);
        Vector2 head = new(1.02f, 0.878f);
        const float headR = 0.072f;
        var farSuit = Shade(suitColor, 0.35f);

        // The far arm, in shadow behind the body.
        Line(farSuit, shoulder + new Vector2(0.02f, 0.0f), elbow + new Vector2(0.03f, 0.01f), 0.05f);
        Line(farSuit, elbow + new Vector2(0.03f, 0.01f), grip + new Vector2(0.01f, 0.008f), 0.045f);

        // Torso, broad at the shoulders, with a stripe down the side.
        Poly(suitColor, new(0.625f, 0.70f), new(0.655f, 0.745f), new(0.85f, 0.885f), new(0.92f, 0.895f),
            new(0.975f, 0.845f), new(0.96f, 0.79f), new(0.76f, 0.625f), new(0.66f, 0.62f));
        Circle(suitColor, new(0.895f, 0.842f), 0.052f);
        Line(suitColor2, new(0.68f, 0.71f), new(0.905f, 0.86f), 0.022f, outlined: false);

        // Leg bent over the tank, the boot on the peg.
        Line(suitColor, hip, knee, 0.092f, inked: true);
        Line(suitColor, knee, Vector2.Lerp(knee, ankle, 0.45f), 0.078f);
        Line(suitColor2, Vector2.Lerp(knee, ankle, 0.4f), ankle, 0.082f, LineCap.Square);
        Poly(suitColor2, new(0.815f, 0.38f), new(0.885f, 0.39f), new(0.93f, 0.325f), new(0.925f, 0.305f), new(0.81f, 0.305f));

        // Helmet: shell, peak in the bike's colour, goggles and chin bar.
        Circle(helmetColor, head, headR);
        Poly(frameColor, new(0.975f, 0.955f), new(1.13f, 0.935f), new(1.125f, 0.915f), new(1.0f, 0.925f));
        Poly(visorColor, new(1.035f, 0.905f), new(1.095f, 0.905f), new(1.095f, 0.862f), new(1.04f, 0.862f));
        Poly(helmetColor, new(1.045f, 0.857f), new(1.12f, 0.852f), new(1.105f, 0.812f), new(1.035f, 0.817f));
        Line(Shade(helmetColor, 0.25f), new(0.96f, 0.905f), new(0.99f, 0.84f), 0.012f, outlined: false);
        Line(new Rgba(255, 255, 255, 110), new(0.985f, 0.925f), new(1.01f, 0.935f), 0.014f, outlined: false);

        // The near arm over everything, with its glove on the grip.
        Line(suitColor, shoulder, elbow, 0.056f, inked: true);
        Line(suitColor, elbow, grip, 0.05f, inked: true);
        // The upper arm once more, so the forearm's border does not cut across the elbow.
        Line(suitColor, shoulder, elbow, 0.056f);
        Circle(suitColor2, grip, 0.03f);
    }

    private void Wheel(Vector2 c, bool withDisc)
    {
        float r = WheelRadius;
        Circle(tyreColor, c, r, r * 0.78f);
        // Knobs on the tread so the tyre reads as off-road.
        for (int i = 0; i < 20; i++)
        {
            var (s, co) = MathF.SinCos(MathF.Tau * (i + 0.5f) / 20);
            var d = new Vector2(co, s);
            Line(tyreColor, c + d * (r - 0.004f), c + d * (r + 0.01f), 0.022f, LineCap.Flat, outlined: false);
        }
        Circle(rimColor, c, r * 0.79f, r * 0.69f);
        // Spokes only in the colour pass: outlined, thin lines turn into dark bars.
        for (int i = 0; i < 12; i++)
        {
            var (s, co) = MathF.SinCos(MathF.Tau * i / 12 + 0.2f);
            var d = new Vector2(co, s);
            Line(Shade(metalColor, -0.2f), c + d * r * 0.16f, c + d * r * 0.7f, 0.007f, LineCap.Flat, outlined: false);
        }
        if (withDisc) Circle(Shade(metalColor, 0.1f), c, r * 0.38f, r * 0.27f);
        Circle(metalColor, c, r * 0.2f);
        Circle(Shade(metalColor, 0.35f), c, r * 0.09f);
    }

    // ---- drawing in picture units (height 1, y up), each primitive twice when there is an outline ----

    private static Vector2 N(Vector2 p) => new(p.X / Aspect, p.Y);

    private static Rgba Shade(Rgba c, float amount) => amount >= 0 ? Rgba.Lerp(c, Rgba.Black, amount) : Rgba.Lerp(c, Rgba.White, -amount);

    private void Poly(Rgba color, params ReadOnlySpan<Vector2> points)
    {
        Span<Vector2> n = stackalloc Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) n[i] = N(points[i]);
        if (!outlinePass) { shape!.AddPolygon(color, n); return; }
        shape!.AddPolygon(outlineColor, n);
        for (int i = 0; i < points.Length; i++)
            shape.AddLine(outlineColor, n[i], n[(i + 1) % n.Length], 2 * outlineWidth);
    }

    private void Circle(Rgba color, Vector2 c, float r, float inner = 0f)
    {
        if (!outlinePass) { shape!.AddCircle(color, N(c), r, inner); return; }
        shape!.AddCircle(outlineColor, N(c), r + outlineWidth, inner > 0 ? MathF.Max(0.001f, inner - outlineWidth) : 0f);
    }

    private void Line(Rgba color, Vector2 a, Vector2 b, float thickness, LineCap cap = LineCap.Round, bool outlined = true, bool inked = false)
    {
        if (!outlinePass)
        {
            // Limbs in front of a body of the same colour get a thinner border of their own, or they melt into it.
            if (inked && outlineWidth > 0) shape!.AddLine(outlineColor, N(a), N(b), thickness + 1.2f * outlineWidth, LineCap.Round);
            shape!.AddLine(color, N(a), N(b), thickness, cap);
            return;
        }
        if (!outlined) return;
        if (cap == LineCap.Flat)
        {
            // A flat end's border pokes out by the border width only, not by half the line.
            var d = b - a;
            d = d.LengthSquared() > 0 ? Vector2.Normalize(d) * outlineWidth : Vector2.Zero;
            a -= d; b += d;
        }
        shape!.AddLine(outlineColor, N(a), N(b), thickness + 2 * outlineWidth, cap);
    }
}
