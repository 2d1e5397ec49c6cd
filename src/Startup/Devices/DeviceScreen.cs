using System.Numerics;
using Engine;

namespace Startup;

/// <summary>
/// The screen of a simulated device: sets the game's screen size and safe area from a
/// <see cref="DeviceProfile"/>, paints what the device hides (notch or camera hole, home bar) over the
/// game, follows the window when it is resized and goes to the next profile on request (F2).
/// </summary>
public sealed class DeviceScreen : IFrameSystem
{
    private static readonly Color Hidden = new(0f, 0f, 0f, 1f);
    private static readonly Color HomeBar = new(0.92f, 0.92f, 0.95f, 0.85f);

    public DeviceScreen(DeviceProfile profile)
    {
        Apply(profile, profile.Width, profile.Height);
    }

    public DeviceProfile Profile { get; private set; } = null!;

    /// <summary>Makes the game's screen <paramref name="width"/> × <paramref name="height"/> pixels of <paramref name="profile"/>'s shape.</summary>
    public void Apply(DeviceProfile profile, int width, int height)
    {
        Profile = profile;
        width = Math.Clamp(width, 1, LaunchOptions.MaxScreenSide);
        height = Math.Clamp(height, 1, LaunchOptions.MaxScreenSide);
        Screen.width = width;
        Screen.height = height;
        Screen.safeArea = profile.SafeArea(width, height);
    }

    /// <summary>Goes to the profile after the current one (after the last, the first), at its own size.</summary>
    public DeviceProfile Next()
    {
        var all = DeviceProfile.All;
        var next = all[(IndexOf(Profile) + 1) % all.Count];
        Apply(next, next.Width, next.Height);
        return next;
    }

    private static int IndexOf(DeviceProfile profile)
    {
        for (var i = 0; i < DeviceProfile.All.Count; i++)
        {
            if (DeviceProfile.All[i] == profile) return i;
        }
        return -1;
    }

    void IFrameSystem.Draw(DrawList frame)
    {
        float w = Screen.width, h = Screen.height;
        var p = Profile;
        switch (p.Cutout)
        {
            case DeviceCutout.Notch:
                Quad(frame, new Vector2(w / 2f, p.CutoutHeight / 2f), new Vector2(p.CutoutWidth, p.CutoutHeight), 0f, Hidden);
                break;
            case DeviceCutout.PunchHole:
                // A disc as a stack of thin slices, each as wide as the circle at its height.
                var centre = new Vector2(w / 2f, p.TopInset / 2f);
                var radius = p.CutoutWidth / 2f;
                const int Slices = 16;
                var slice = p.CutoutWidth / (float)Slices;
                for (var i = 0; i < Slices; i++)
                {
                    var dy = -radius + (i + 0.5f) * slice;
                    var half = MathF.Sqrt(MathF.Max(0f, radius * radius - dy * dy));
                    Quad(frame, new Vector2(centre.X, centre.Y + dy), new Vector2(2f * half, slice + 0.5f), 0f, Hidden);
                }
                break;
        }
        if (p.HomeBarWidth > 0)
        {
            var y = h - MathF.Max(p.BottomInset, DeviceProfile.HomeBarHeight * 2) / 2f;
            Quad(frame, new Vector2(w / 2f, y), new Vector2(p.HomeBarWidth, DeviceProfile.HomeBarHeight), 0f, HomeBar);
        }
    }

    private static void Quad(DrawList frame, Vector2 centre, Vector2 size, float degrees, Color tint) =>
        frame.Add(new DrawCommand { Kind = DrawKind.Quad, Position = centre, Size = size, RotationDegrees = degrees, Tint = tint });
}
