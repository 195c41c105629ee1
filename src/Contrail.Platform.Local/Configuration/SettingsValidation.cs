using System.ComponentModel.DataAnnotations;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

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
    public static void Validate<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)] T>(T settings, string section, List<string> errors)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(settings);
        var items = new Dictionary<object, object?> { [SectionItem] = section };
        foreach (var property in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length > 0 || property.GetMethod is null)
            {
                continue;
            }

            var checks = property.GetCustomAttributes<ValidationAttribute>(inherit: true).ToList();
            if (checks.Count == 0)
            {
                continue;
            }

            // "Required" first: a value that is missing gets that message alone; otherwise every other check has its say.
            var value = property.GetValue(settings);
            var context = new ValidationContext(settings, property.Name, null, items) { MemberName = property.Name };
            if (checks.OfType<RequiredAttribute>().FirstOrDefault() is { } required && Refusal(required, value, context, section) is { } missing)
            {
                errors.Add(missing);
                continue;
            }

            errors.AddRange(checks.Where(check => check is not RequiredAttribute)
                .Select(check => Refusal(check, value, context, section))
                .OfType<string>());
        }
    }

    private static string? Refusal(ValidationAttribute check, object? value, ValidationContext context, string section) =>
        check.GetValidationResult(value, context) is { } result && result != ValidationResult.Success
            ? result.ErrorMessage ?? $"The setting \"{section}\" cannot be used."
            : null;

    internal static string KeyOf(ValidationContext context)
    {
        var member = context.MemberName ?? context.DisplayName;
        return context.Items.TryGetValue(SectionItem, out var section) && section is string s && s.Length > 0
            ? s + ":" + member
            : member;
    }
}
