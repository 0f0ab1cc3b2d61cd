namespace Throttle.Engine.Ads;

/// <summary>A full-screen advertisement while it shows.</summary>
public interface IFullScreenAd
{
    AdFormat Format { get; }

    /// <summary>Real seconds since it appeared.</summary>
    float ElapsedSeconds { get; }

    /// <summary>Whether the close button is offered.</summary>
    bool CanClose { get; }

    /// <summary>Seconds left of a rewarded video's countdown (0 for an interstitial or once it ran out).</summary>
    float CountdownSeconds { get; }

    /// <summary>The player closes the ad; false when the close button is not offered yet.</summary>
    bool Close();
}
