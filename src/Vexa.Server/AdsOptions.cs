namespace Vexa.Server;

public sealed class AdsOptions
{
    /// <summary>How long a rewarded showing must have run before its credit is accepted.</summary>
    public TimeSpan Countdown { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A showing not claimed within this time can no longer be claimed, so showings cannot be hoarded.</summary>
    public TimeSpan ShowingLifetime { get; set; } = TimeSpan.FromMinutes(30);
}
