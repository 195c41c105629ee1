namespace Contrail.Ads.Units;

/// <summary>The screen edge of a banner unit.</summary>
public enum Position
{
    Top = 0,
    Bottom = 1,
}
