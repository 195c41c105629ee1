using System.Text.Json;
using Contrail.Engine.Logging;

namespace Contrail.Platform.Local.RemoteConfig;

/// <summary>
/// The remote document: one JSON object whose members are the remote values. Strings are taken
/// as they are, numbers as written, truth values as "true" / "false"; a member of any other kind
/// is left out with a log line, the rest still count.
/// </summary>
internal static class RemoteConfigDocument
{
    public const string LogPrefix = "Remote configuration: ";

    /// <summary>The values of <paramref name="json"/>; throws <see cref="InvalidDataException"/> when it is not a JSON object.</summary>
    public static Dictionary<string, string> Parse(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the document is not JSON: " + e.Message, e);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("the document is not a JSON object of values (its root is " + document.RootElement.ValueKind + ").");
            }

            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[member.Name] = member.Value.GetString()!;
                        break;
                    case JsonValueKind.Number:
                        values[member.Name] = member.Value.GetRawText();
                        break;
                    case JsonValueKind.True:
                        values[member.Name] = "true";
                        break;
                    case JsonValueKind.False:
                        values[member.Name] = "false";
                        break;
                    default:
                        Log.Warning(LogPrefix + "the value of \"" + member.Name + "\" is " + member.Value.ValueKind + ", not a string, number or truth value; it is left out.");
                        break;
                }
            }

            return values;
        }
    }
}
