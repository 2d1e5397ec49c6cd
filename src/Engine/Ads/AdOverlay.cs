using System.Numerics;

namespace Engine;

/// <summary>
/// The full-screen look of a watched ad and its buttons: a countdown at the top left, the ad in the
/// middle, a progress bar, and at the top right a skip button once the ad may be skipped, then a
/// close button when it has played to the end. The backdrop covers the whole screen; everything else
/// stays inside the safe area, and sizes follow its width (720 pixels is 1:1).
/// </summary>
internal sealed class AdOverlay
{
    public enum Target : byte { None, Ad, Skip, Close }

    public static readonly Color Backdrop = new(0.06f, 0.07f, 0.09f, 1f);
    public static readonly Color Creative = new(0.16f, 0.42f, 0.84f, 1f);
    public static readonly Color SkipButton = new(0.92f, 0.92f, 0.95f, 1f);
    public static readonly Color CloseButton = new(0.98f, 0.76f, 0.2f, 1f);
    private static readonly Color _light = new(0.93f, 0.94f, 0.97f, 1f);
    private static readonly Color _dark = new(0.08f, 0.09f, 0.12f, 1f);
    private static readonly Color _track = new(0.25f, 0.27f, 0.32f, 1f);

    /// <summary>
    /// Follows the pointer's presses over the ad and answers what a click (press and release on the same
    /// target) ended on this frame, or <see cref="Target.None"/>.
    /// </summary>
    public Target Click(ShownAd ad, in PointerState pointer, int height, in SafeFrame safe)
    {
        var over = pointer.Present ? HitTest(ad, new Vector2(pointer.Position.X, height - pointer.Position.Y), safe) : Target.None;
        var clicked = Target.None;
        if (pointer.Pressed && !ad.WasPressed) ad.PressedOn = over;
        else if (!pointer.Pressed && ad.WasPressed)
        {
            if (over == ad.PressedOn) clicked = over;
            ad.PressedOn = Target.None;
        }
        ad.WasPressed = pointer.Pressed;
        return clicked;
    }

    /// <summary>What lies at <paramref name="point"/> (screen pixels from the top-left).</summary>
    public static Target HitTest(ShownAd ad, Vector2 point, in SafeFrame safe)
    {
        var (center, size) = Button(safe);
        if (Contains(center, size, point))
        {
            if (ad.CanSkip) return Target.Skip;
            if (ad.CanClose) return Target.Close;
        }
        var (adCenter, adSize) = Panel(safe);
        return Contains(adCenter, adSize, point) ? Target.Ad : Target.None;
    }

    /// <summary>The centre and size of the button at the top right of the safe area.</summary>
    public static (Vector2 Center, Vector2 Size) Button(in SafeFrame safe)
    {
        var s = safe.Width / 720f;
        return (new Vector2(safe.Right - 114 * s, safe.Top + 60 * s), new Vector2(180 * s, 72 * s));
    }

    /// <summary>The centre and size of the ad itself.</summary>
    public static (Vector2 Center, Vector2 Size) Panel(in SafeFrame safe) =>
        (new Vector2(safe.CenterX, safe.Top + safe.Height * 0.45f), new Vector2(safe.Width * 0.84f, safe.Height * 0.42f));

    public void Draw(DrawList frame, ShownAd ad, int width, int height, in SafeFrame safe)
    {
        var s = safe.Width / 720f;
        Quad(frame, new Vector2(width / 2f, height / 2f), new Vector2(width, height), Backdrop);
        var (panelCenter, panelSize) = Panel(safe);
        Quad(frame, panelCenter, panelSize, Creative);
        var panelLeft = panelCenter.X - panelSize.X / 2;
        Text(frame, new Vector2(panelLeft, panelCenter.Y - 60 * s), new Vector2(panelSize.X, 80 * s), "Your ad here", 56 * s, _light);
        Text(frame, new Vector2(panelLeft, panelCenter.Y + 30 * s), new Vector2(panelSize.X, 40 * s), ad.Caption, 26 * s, _light);
        Text(frame, new Vector2(safe.Left + 24 * s, safe.Top + 42 * s), new Vector2(safe.Width / 2f, 40 * s), ad.Countdown, 32 * s, _light, alignment: 0);

        var barWidth = safe.Width * 0.84f;
        var barY = safe.Bottom - 80 * s;
        Quad(frame, new Vector2(safe.CenterX, barY), new Vector2(barWidth, 12 * s), _track);
        var fill = barWidth * (float)Math.Clamp(ad.Elapsed / ad.Unit.Length, 0, 1);
        if (fill > 0) Quad(frame, new Vector2(safe.CenterX - barWidth / 2 + fill / 2, barY), new Vector2(fill, 12 * s), CloseButton);

        if (!ad.CanSkip && !ad.CanClose) return;
        var (center, size) = Button(safe);
        Quad(frame, center, size, ad.CanClose ? CloseButton : SkipButton);
        Text(frame, new Vector2(center.X - size.X / 2, center.Y - 20 * s), new Vector2(size.X, 40 * s), ad.CanClose ? "Close" : "Skip", 32 * s, _dark);
    }

    private static bool Contains(Vector2 center, Vector2 size, Vector2 point) =>
        MathF.Abs(point.X - center.X) <= size.X / 2 && MathF.Abs(point.Y - center.Y) <= size.Y / 2;

    private static void Quad(DrawList frame, Vector2 center, Vector2 size, Color tint) =>
        frame.Add(new DrawCommand { Kind = DrawKind.Quad, Position = center, Size = size, Tint = tint });

    private static void Text(DrawList frame, Vector2 topLeft, Vector2 box, string text, float fontSize, Color tint, byte alignment = 1) =>
        frame.Add(new DrawCommand { Kind = DrawKind.Text, Position = topLeft, Size = box, Text = text, FontSize = fontSize, Tint = tint, Alignment = alignment });
}
