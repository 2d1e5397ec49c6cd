using System.Globalization;

namespace Engine;

/// <summary>An ad asked to show: waiting to open, then on the screen until it ends.</summary>
internal sealed class ShownAd
{
    private int _countdownSeconds = -1;
    private string _countdown = "";

    public ShownAd(string adUnitId, IAdsShowListener listener, AdUnitScript unit, double opensAt, bool watched, bool testMode)
    {
        AdUnitId = adUnitId;
        Listener = listener;
        Unit = unit;
        OpensAt = opensAt;
        Watched = watched;
        Caption = testMode ? $"rewarded ad · {adUnitId} · test mode" : $"rewarded ad · {adUnitId}";
    }

    public string AdUnitId { get; }
    public IAdsShowListener Listener { get; }
    public AdUnitScript Unit { get; }

    /// <summary>The SDK's time at which the ad opens.</summary>
    public double OpensAt { get; }

    /// <summary>Drawn for a viewer who ends it, rather than ended by the scenario.</summary>
    public bool Watched { get; }

    public string Caption { get; }

    public bool IsOpen { get; private set; }

    /// <summary>Seconds on the screen.</summary>
    public double Elapsed { get; set; }

    /// <summary>Whether the pointer was pressed in the previous frame.</summary>
    public bool WasPressed { get; set; }

    /// <summary>What the current press began on.</summary>
    public AdOverlay.Target PressedOn { get; set; }

    public bool CanSkip => Elapsed >= Unit.SkipAfter && Elapsed < Unit.Length;

    public bool CanClose => Elapsed >= Unit.Length;

    /// <summary>When an unwatched ad ends: a skipped one as soon as it could be skipped.</summary>
    public double UnwatchedEnd => Unit.Show == AdShowOutcome.Skip ? Math.Min(Unit.SkipAfter, Unit.Length) : Unit.Length;

    public AdsShowCompletion UnwatchedState => Unit.Show switch
    {
        AdShowOutcome.Skip => AdsShowCompletion.Skipped,
        AdShowOutcome.Unknown => AdsShowCompletion.Unknown,
        _ => AdsShowCompletion.Completed,
    };

    /// <summary>The countdown line; a new text only when the whole seconds left change.</summary>
    public string Countdown
    {
        get
        {
            var left = CanClose ? 0 : (int)Math.Ceiling(Unit.Length - Elapsed);
            if (left != _countdownSeconds)
            {
                _countdownSeconds = left;
                _countdown = left == 0 ? "Reward earned" : string.Create(CultureInfo.InvariantCulture, $"Reward in {left} s");
            }
            return _countdown;
        }
    }

    /// <summary>Puts the ad on the screen; a press already held then is not a press on the ad.</summary>
    public void Open(bool pointerPressed)
    {
        IsOpen = true;
        WasPressed = pointerPressed;
        PressedOn = AdOverlay.Target.None;
    }
}
