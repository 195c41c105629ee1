/*
 * Builds a fresh list at each read, the configured extras first and then the system's interfaces,
 * so one added while the game runs shows up at the next read.
 */
using System.Net.NetworkInformation;
using Contrail.Engine.Logging;

namespace Contrail.Platform.Local.Network;

/// <summary>The machine's network interfaces by name, with the names the settings add.</summary>
public sealed class MachineNetworkInterfaces(IReadOnlyList<string> extraNames) : INetworkInterfaces
{
    private bool _warned;

    public IReadOnlyList<string> Names
    {
        get
        {
            // Copied, so the machine's names never pile up in the configured list.
            var names = new List<string>(extraNames);
            try
            {
                foreach (var network in NetworkInterface.GetAllNetworkInterfaces())
                {
                    names.Add(network.Name);
                }
            }
            catch (NetworkInformationException e)
            {
                // One warning per instance; a listing that keeps failing would otherwise log at
                // every read.
                if (!_warned)
                {
                    _warned = true;
                    Log.Warning("Network interfaces could not be listed (" + e.Message + "); only the configured names are seen.");
                }
            }

            return names;
        }
    }
}
