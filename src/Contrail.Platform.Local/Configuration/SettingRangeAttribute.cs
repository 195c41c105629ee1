using System.ComponentModel.DataAnnotations;
using System.Globalization;

namespace Contrail.Platform.Local.Configuration;

/// <summary>
/// A range a setting must lie in, whose message names the setting's key and the value it got. The
/// message is a format with {0} the key ("Window:Width"), {1} and {2} the bounds, {3} the value.
/// NaN lies in no range, and an infinity only in one whose bound is infinite.
/// </summary>
[AttributeUsage(AttributeTargets.Property, AllowMultiple = false)]
public sealed class SettingRangeAttribute : RangeAttribute
{
    public SettingRangeAttribute(int minimum, int maximum)
        : base(minimum, maximum)
    {
    }

    public SettingRangeAttribute(double minimum, double maximum)
        : base(minimum, maximum)
    {
    }

    protected override ValidationResult? IsValid(object? value, ValidationContext validationContext)
    {
        if (value is double d && double.IsNaN(d))
        {
            return Refuse(value, validationContext);
        }

        return base.IsValid(value) ? ValidationResult.Success : Refuse(value, validationContext);
    }

    private ValidationResult Refuse(object? value, ValidationContext context)
    {
        var key = SettingsValidation.KeyOf(context);
        var message = string.Format(CultureInfo.CurrentCulture, ErrorMessageString, key, Minimum, Maximum, value);
        return new ValidationResult(message, context.MemberName is { } member ? [member] : null);
    }
}
