/*
 * Resolves two consent documents from the options, each from its configured file or else a default
 * made with the contact email.
 */
namespace Contrail.Backend;

/// <summary>The maker's document and the publisher's, as served.</summary>
internal sealed record ConsentDocuments(ConsentDocument Maker, ConsentDocument Publisher)
{
    public static ConsentDocuments From(BackendOptions options)
    {
        var maker = options.ConsentDocumentPath is { } makerPath
            ? ConsentDocument.FromFile(makerPath, "Backend:ConsentDocument")
            : ConsentDocument.Default(options.ContactEmail);
        // With no publisher path, a maker document whose Source isn't "built-in" is not reused:
        // the publisher gets its own default instead.
        var publisher = options.PublisherConsentDocumentPath is { } publisherPath
            ? ConsentDocument.FromFile(publisherPath, "Backend:PublisherConsentDocument")
            : maker.Source == "built-in" ? maker : ConsentDocument.Default(options.ContactEmail);
        return new ConsentDocuments(maker, publisher);
    }
}
