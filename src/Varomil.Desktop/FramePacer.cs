namespace Varomil.Desktop;

/// <summary>
/// Keeps the window from drawing faster than the display shows. Where vertical sync throttles the
/// loop nothing is done; where it does not (a virtual display, some drivers) frames keep coming far
/// faster than the refresh, and from then on each frame waits out the rest of its refresh period.
/// </summary>
internal sealed class FramePacer
{
    public const int FallbackHz = 60;
    private const int Probe = 30;             // frames looked at before deciding
    private const double UnthrottledShare = 0.7; // frames this much shorter than a period mean no vertical sync

    private readonly TimeSpan period;
    private int probed;
    private int shortFrames;

    /// <param name="refreshHz">The display's refresh rate; 0 or less when unknown (60 is used).</param>
    public FramePacer(int refreshHz) => period = TimeSpan.FromSeconds(1.0 / (refreshHz > 0 ? refreshHz : FallbackHz));

    public TimeSpan Period => period;

    /// <summary>True once most frames of a probe came much faster than the refresh.</summary>
    public bool Capping { get; private set; }

    /// <summary>How long to wait before the next frame, given the time since the last one began.</summary>
    public TimeSpan Wait(TimeSpan sinceLastFrame)
    {
        if (!Capping)
        {
            if (sinceLastFrame.TotalSeconds < period.TotalSeconds * UnthrottledShare) shortFrames++;
            if (++probed < Probe) return TimeSpan.Zero;
            // Start-up and the odd slow frame do not count: a majority of short frames decides.
            Capping = shortFrames > Probe / 2;
            probed = shortFrames = 0;
            if (!Capping) return TimeSpan.Zero;
        }
        return sinceLastFrame < period ? period - sinceLastFrame : TimeSpan.Zero;
    }
}
