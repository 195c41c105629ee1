namespace Contrail.Consent.Stats;

/// <summary>The stats servers a report can go to.</summary>
public enum ServerType
{
    newServer = 0,
}
