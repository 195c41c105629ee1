/*
 * Resolves a delay at each read: the local value, or a remote one under the custom key, with the
 * default key used when the custom one is null or empty.
 */
namespace Contrail.Ads.Intervals;

/// <summary>One delay in seconds that remote configuration may override. Read anew on every use.</summary>
public sealed class RemoteInterval
{
    public RemoteInterval(string remoteKeyDefault, bool isRemote, string? remoteKeyCustom, float delaySet)
    {
        remote_key_default = remoteKeyDefault;
        this.isRemote = isRemote;
        this.remoteKeyCustom = remoteKeyCustom ?? string.Empty;
        delay = delaySet;
    }

    /// <summary>Local value, also the fallback.</summary>
    public float delay { get; set; }

    public bool isRemote { get; set; }

    public string remoteKeyCustom { get; set; }

    public string remote_key_default { get; set; }

    public string remoteDelayKeyCurrent => string.IsNullOrEmpty(remoteKeyCustom) ? remote_key_default : remoteKeyCustom;

    public float Delay
    {
        get
        {
            // Before remote values arrive the local delay applies, so two reads can differ. No
            // range is enforced: IntervalsSetting takes a negative first delay as none.
            if (!isRemote || !AdNetworksHelper.IsRemoteUpdated)
            {
                return delay;
            }

            return AdNetworksHelper.GetRemote(remoteDelayKeyCurrent, delay);
        }
    }
}
