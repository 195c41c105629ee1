using System.ComponentModel.DataAnnotations;

namespace Contrail.Platform.Local.Configuration;

/// <summary>
/// Runs the checks written on a settings record (<see cref="SettingRangeAttribute"/>,
/// <see cref="RequiredAttribute"/>, ...) and answers one message per value that cannot be used, in
/// the order the record declares its properties.
/// </summary>
public static class SettingsValidation
{
    private const string SectionItem = "Contrail.SettingsSection";

    /// <summary>Adds to <paramref name="errors"/> every reason <paramref name="settings"/>, bound from <paramref name="section"/>, cannot be used.</summary>
    public static void Validate(object settings, string section, List<string> errors)
    {
        var context = new ValidationContext(settings, new Dictionary<object, object?> { [SectionItem] = section });
        var results = new List<ValidationResult>();
        Validator.TryValidateObject(settings, context, results, validateAllProperties: true);
        errors.AddRange(results.Select(r => r.ErrorMessage ?? $"The setting \"{section}\" cannot be used."));
    }

    /// <summary>The key of the value being checked: its section and its property's name.</summary>
    internal static string KeyOf(ValidationContext context)
    {
        var member = context.MemberName ?? context.DisplayName;
        return context.Items.TryGetValue(SectionItem, out var section) && section is string s && s.Length > 0
            ? s + ":" + member
            : member;
    }
}
